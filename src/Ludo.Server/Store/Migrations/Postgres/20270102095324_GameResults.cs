/*
 * Creates the PostgreSQL table that stores one row per player for each hand played in a room, with
 * its indexes, and drops it on a downgrade. EF Core runs `Up` when `LudoStore.MigrateAsync` finds
 * this migration missing from the database's history. The table must exist before its indexes are
 * created.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Ludo.Server.Store.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class GameResults : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.CreateTable(
                name: "game_results",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    RoomId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Hand = table.Column<int>(type: "integer", nullable: false),
                    UserId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Mode = table.Column<int>(type: "integer", nullable: false),
                    WinType = table.Column<int>(type: "integer", nullable: false),
                    Players = table.Column<int>(type: "integer", nullable: false),
                    Fee = table.Column<long>(type: "bigint", nullable: false),
                    Prize = table.Column<long>(type: "bigint", nullable: false),
                    Rank = table.Column<int>(type: "integer", nullable: false),
                    EndedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_game_results", x => x.Id);
                });

            // Makes recording a result repeatable without duplicates: hand 3 of one room can hold
            // a row for each of its players, but a second row for the same player in that hand is
            // rejected.
            migrationBuilder.CreateIndex(
                name: "IX_game_results_RoomId_Hand_UserId",
                table: "game_results",
                columns: new[] { "RoomId", "Hand", "UserId" },
                unique: true);

            // Serves queries that fix the user and win type and then filter or sort by end time;
            // the column order matters for that.
            migrationBuilder.CreateIndex(
                name: "IX_game_results_UserId_WinType_EndedUtc",
                table: "game_results",
                columns: new[] { "UserId", "WinType", "EndedUtc" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Dropping the table also removes its indexes and all recorded results.
            migrationBuilder.DropTable(
                name: "game_results");
        }
    }
}
