/*
 * Creates the three SQLite tables behind paying coins out: identity checks per user, payout
 * destinations per user and kind, and the withdrawals themselves. They share UserId as a plain
 * value, with no foreign keys, so the database does not check that a withdrawal's user has a row
 * in the other two. Down drops all three, in any order for the same reason.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Ludo.Server.Store.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class CoinsOut : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // No column here allows null or has a default, so an insert must supply them all: a
            // row written for the PAN alone still needs values for the Aadhaar columns.
            migrationBuilder.CreateTable(
                name: "kyc_records",
                columns: table => new
                {
                    UserId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    PanName = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    PanProtected = table.Column<string>(type: "TEXT", maxLength: 1024, nullable: false),
                    PanLast4 = table.Column<string>(type: "TEXT", maxLength: 4, nullable: false),
                    PanStatus = table.Column<int>(type: "INTEGER", nullable: false),
                    PanRemark = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    PanProviderPassed = table.Column<bool>(type: "INTEGER", nullable: false),
                    AadhaarLast4 = table.Column<string>(type: "TEXT", maxLength: 4, nullable: false),
                    AadhaarStatus = table.Column<int>(type: "INTEGER", nullable: false),
                    UpdatedUtc = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // One record per user, so a repeated check has to update the existing row; a
                    // second insert fails.
                    table.PrimaryKey("PK_kyc_records", x => x.UserId);
                });

            // NumberProtected has room for 1024 characters while Last4 holds the short tail on its
            // own, so the tail can be read without touching the protected value.
            migrationBuilder.CreateTable(
                name: "payout_accounts",
                columns: table => new
                {
                    UserId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Kind = table.Column<string>(type: "TEXT", maxLength: 8, nullable: false),
                    HolderName = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    NumberProtected = table.Column<string>(type: "TEXT", maxLength: 1024, nullable: false),
                    Last4 = table.Column<string>(type: "TEXT", maxLength: 4, nullable: false),
                    Ifsc = table.Column<string>(type: "TEXT", maxLength: 11, nullable: false),
                    Status = table.Column<int>(type: "INTEGER", nullable: false),
                    Remark = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    ProviderPassed = table.Column<bool>(type: "INTEGER", nullable: false),
                    UpdatedUtc = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // A user may have one account of each Kind: the same UserId with two different
                    // kinds gives two rows, while repeating a kind violates the key. With UserId
                    // first, the key also serves a lookup of all of one user's accounts.
                    table.PrimaryKey("PK_payout_accounts", x => new { x.UserId, x.Kind });
                });

            // Amount, Fee and Tax are separate 64-bit whole numbers, and no constraint relates
            // them. SettledUtc is the only column that may be null, so a row can exist before it
            // is settled.
            migrationBuilder.CreateTable(
                name: "withdrawals",
                columns: table => new
                {
                    Id = table.Column<int>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Reference = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    UserId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Kind = table.Column<string>(type: "TEXT", maxLength: 8, nullable: false),
                    Amount = table.Column<long>(type: "INTEGER", nullable: false),
                    Fee = table.Column<long>(type: "INTEGER", nullable: false),
                    Tax = table.Column<long>(type: "INTEGER", nullable: false),
                    Status = table.Column<int>(type: "INTEGER", nullable: false),
                    Destination = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Remark = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    RequestedUtc = table.Column<DateTime>(type: "TEXT", nullable: false),
                    SettledUtc = table.Column<DateTime>(type: "TEXT", nullable: true)
                },
                constraints: table =>
                {
                    // With Autoincrement, SQLite does not hand out the Id of a deleted row again,
                    // so a higher Id means a later insert.
                    table.PrimaryKey("PK_withdrawals", x => x.Id);
                });

            // Unique, so inserting a second withdrawal with the same Reference fails in the
            // database, even when two requests race.
            migrationBuilder.CreateIndex(
                name: "IX_withdrawals_Reference",
                table: "withdrawals",
                column: "Reference",
                unique: true);

            // Finds the withdrawals in one state without scanning the whole table.
            migrationBuilder.CreateIndex(
                name: "IX_withdrawals_Status",
                table: "withdrawals",
                column: "Status");

            // Keeps one user's withdrawals together in Id order. With rows (a, 3), (b, 5) and (a,
            // 7), reading user a backwards gives 7 then 3 without a sort.
            migrationBuilder.CreateIndex(
                name: "IX_withdrawals_UserId_Id",
                table: "withdrawals",
                columns: new[] { "UserId", "Id" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Identity records, payout accounts and withdrawal history are deleted for good from
            // here on; the indexes on withdrawals go with their table.
            migrationBuilder.DropTable(
                name: "kyc_records");

            migrationBuilder.DropTable(
                name: "payout_accounts");

            migrationBuilder.DropTable(
                name: "withdrawals");
        }
    }
}
