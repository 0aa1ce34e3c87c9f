/*
 * Creates the PostgreSQL tables for deposits: each user's limits, each user's acceptance of the
 * loss warning, and the payment orders. The tables have no foreign keys to each other or to
 * `users`, so they can be created and dropped in any order, and the database neither checks that a
 * `UserId` exists nor removes these rows with the user. Indexes on the orders guard against
 * duplicates and serve lookups.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Ludo.Server.Store.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class Payments : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The limits in force are required, while the pending ones and their start time may be
            // null, so a row can hold a current limit and a later one side by side. The database
            // doesn't switch them over; code has to compare `PendingFromUtc` with the current
            // time.
            migrationBuilder.CreateTable(
                name: "deposit_limits",
                columns: table => new
                {
                    UserId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    DailyLimit = table.Column<int>(type: "integer", nullable: false),
                    MonthlyLimit = table.Column<int>(type: "integer", nullable: false),
                    PendingDailyLimit = table.Column<int>(type: "integer", nullable: true),
                    PendingMonthlyLimit = table.Column<int>(type: "integer", nullable: true),
                    PendingFromUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    UpdatedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // Keyed by user, so changing limits updates the one row instead of adding
                    // another.
                    table.PrimaryKey("PK_deposit_limits", x => x.UserId);
                });

            migrationBuilder.CreateTable(
                name: "loss_warning_acceptances",
                columns: table => new
                {
                    UserId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    AcceptedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // One acceptance per user: a repeated plain insert fails on this key, and no
                    // history of earlier acceptances is kept.
                    table.PrimaryKey("PK_loss_warning_acceptances", x => x.UserId);
                });

            // `SettledUtc` is null until a settlement time is stored, whereas `ProviderOrderId` is
            // required and so needs a non-null value from the first insert.
            migrationBuilder.CreateTable(
                name: "payment_orders",
                columns: table => new
                {
                    Id = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    UserId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    PlanId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Method = table.Column<string>(type: "character varying(16)", maxLength: 16, nullable: false),
                    Amount = table.Column<long>(type: "bigint", nullable: false),
                    Coins = table.Column<long>(type: "bigint", nullable: false),
                    IdempotencyKey = table.Column<string>(type: "character varying(128)", maxLength: 128, nullable: false),
                    ProviderOrderId = table.Column<string>(type: "character varying(128)", maxLength: 128, nullable: false),
                    Status = table.Column<int>(type: "integer", nullable: false),
                    CreatedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    SettledUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_payment_orders", x => x.Id);
                });

            // Unique across the whole table, not per user: two users sending the same key would
            // collide, so keys must be distinct between users as well.
            migrationBuilder.CreateIndex(
                name: "IX_payment_orders_IdempotencyKey",
                table: "payment_orders",
                column: "IdempotencyKey",
                unique: true);

            // Speeds up finding an order by the provider's id but isn't unique, so the database
            // doesn't promise a single match.
            migrationBuilder.CreateIndex(
                name: "IX_payment_orders_ProviderOrderId",
                table: "payment_orders",
                column: "ProviderOrderId");

            // Lets one user's orders be read by creation time or within a time range without
            // scanning other users' rows.
            migrationBuilder.CreateIndex(
                name: "IX_payment_orders_UserId_CreatedUtc",
                table: "payment_orders",
                columns: new[] { "UserId", "CreatedUtc" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // A downgrade deletes the limits, acceptances and orders themselves; ledger entries
            // are in other tables and stay.
            migrationBuilder.DropTable(
                name: "deposit_limits");

            migrationBuilder.DropTable(
                name: "loss_warning_acceptances");

            migrationBuilder.DropTable(
                name: "payment_orders");
        }
    }
}
