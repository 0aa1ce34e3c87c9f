/*
 * Creates the SQLite counterpart of the PostgreSQL monthly_games table, with the same columns and
 * key, and drops it on rollback.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Ludo.Server.Store.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class MonthlyGames : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // SQLite stores the time as TEXT and does not enforce the 200-character limit, which
            // PostgreSQL does.
            migrationBuilder.CreateTable(
                name: "monthly_games",
                columns: table => new
                {
                    GameKey = table.Column<string>(type: "TEXT", maxLength: 200, nullable: false),
                    CountedUtc = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // A GameKey can be stored once; inserting it again fails.
                    table.PrimaryKey("PK_monthly_games", x => x.GameKey);
                });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Forgets which games were counted.
            migrationBuilder.DropTable(
                name: "monthly_games");
        }
    }
}
