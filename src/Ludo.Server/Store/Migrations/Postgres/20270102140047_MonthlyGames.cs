/*
 * Creates the PostgreSQL table that holds one row per game key with the time it was counted, and
 * drops it on rollback.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Ludo.Server.Store.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class MonthlyGames : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.CreateTable(
                name: "monthly_games",
                columns: table => new
                {
                    GameKey = table.Column<string>(type: "character varying(200)", maxLength: 200, nullable: false),
                    CountedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // The key itself rejects a second row for the same GameKey, so a repeated
                    // insert fails instead of adding a duplicate.
                    table.PrimaryKey("PK_monthly_games", x => x.GameKey);
                });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Rows are lost here; applying Up again starts from an empty table.
            migrationBuilder.DropTable(
                name: "monthly_games");
        }
    }
}
