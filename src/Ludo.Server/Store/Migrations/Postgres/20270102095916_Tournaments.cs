/*
 * Creates the PostgreSQL tables for tournaments with their entries, and for monthly points with an
 * archive of ranked results. Entries belong to a tournament through a foreign key, so `Up` creates
 * `tournaments` first and `Down` drops `tournament_entries` first. The monthly tables are keyed by
 * month and have no link to tournaments, so deleting a tournament leaves them untouched. Two
 * indexes with mixed sort directions store the rows in ranking order, so leaderboards can be read
 * without a separate sort.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Ludo.Server.Store.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class Tournaments : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.CreateTable(
                name: "monthly_archive",
                columns: table => new
                {
                    Month = table.Column<string>(type: "character varying(7)", maxLength: 7, nullable: false),
                    Rank = table.Column<int>(type: "integer", nullable: false),
                    UserId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Points = table.Column<double>(type: "double precision", nullable: false),
                    Prize = table.Column<long>(type: "bigint", nullable: false)
                },
                constraints: table =>
                {
                    // Each rank occurs once per month, so players with equal points still need
                    // different ranks. The key doesn't cover `UserId`, so it doesn't stop one user
                    // from appearing at two ranks.
                    table.PrimaryKey("PK_monthly_archive", x => new { x.Month, x.Rank });
                });

            migrationBuilder.CreateTable(
                name: "monthly_points",
                columns: table => new
                {
                    Month = table.Column<string>(type: "character varying(7)", maxLength: 7, nullable: false),
                    UserId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Points = table.Column<double>(type: "double precision", nullable: false),
                    UpdatedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // One running total per user and month: further points update the row, and a
                    // new month starts a new one.
                    table.PrimaryKey("PK_monthly_points", x => new { x.Month, x.UserId });
                });

            // Prizes and notes are JSON held as plain `text`, so the database neither validates
            // nor indexes their content. No check constraint ties `Taken` to `TotalEntries`; the
            // code that takes an entry has to keep the count within the limit.
            migrationBuilder.CreateTable(
                name: "tournaments",
                columns: table => new
                {
                    Id = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    EntryFee = table.Column<long>(type: "bigint", nullable: false),
                    TotalEntries = table.Column<int>(type: "integer", nullable: false),
                    MaxEntriesPerUser = table.Column<int>(type: "integer", nullable: false),
                    MinEntries = table.Column<int>(type: "integer", nullable: false),
                    StartUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    EndUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    PrizePool = table.Column<long>(type: "bigint", nullable: false),
                    PrizesJson = table.Column<string>(type: "text", nullable: false),
                    NotesJson = table.Column<string>(type: "text", nullable: false),
                    IsTop = table.Column<bool>(type: "boolean", nullable: false),
                    State = table.Column<int>(type: "integer", nullable: false),
                    Taken = table.Column<int>(type: "integer", nullable: false),
                    CompletedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_tournaments", x => x.Id);
                });

            // `PlayerName` is stored with the entry, so a leaderboard can be shown without joining
            // `users`, and a later rename doesn't change the row by itself. `FinishedUtc` is
            // required, so an insert must supply a time even if the entry has no final score yet.
            migrationBuilder.CreateTable(
                name: "tournament_entries",
                columns: table => new
                {
                    Id = table.Column<string>(type: "character varying(40)", maxLength: 40, nullable: false),
                    TournamentId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    UserId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    PlayerName = table.Column<string>(type: "character varying(128)", maxLength: 128, nullable: false),
                    Number = table.Column<int>(type: "integer", nullable: false),
                    Seq = table.Column<long>(type: "bigint", nullable: false),
                    Score = table.Column<int>(type: "integer", nullable: false),
                    FinishedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    Prize = table.Column<long>(type: "bigint", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_tournament_entries", x => x.Id);
                    // Deleting a tournament deletes its entries, including their scores and
                    // prizes.
                    table.ForeignKey(
                        name: "FK_tournament_entries_tournaments_TournamentId",
                        column: x => x.TournamentId,
                        principalTable: "tournaments",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Within a month, points run from high to low and ties go to the earlier `UpdatedUtc`:
            // 120 points reached at 10:00 come before 120 reached at 11:00, and both come before
            // 90.
            migrationBuilder.CreateIndex(
                name: "IX_monthly_points_Month_Points_UpdatedUtc",
                table: "monthly_points",
                columns: new[] { "Month", "Points", "UpdatedUtc" },
                descending: new[] { false, true, false });

            // Orders a tournament's entries by highest score, then earliest finish, then lowest
            // `Seq`. With scores 50, 70 and 70, the two 70s come first, the earlier finish
            // leading; `Seq` decides only when the times are equal too. A query must use these
            // same directions to benefit.
            migrationBuilder.CreateIndex(
                name: "IX_tournament_entries_TournamentId_Score_FinishedUtc_Seq",
                table: "tournament_entries",
                columns: new[] { "TournamentId", "Score", "FinishedUtc", "Seq" },
                descending: new[] { false, true, false, false });

            // Numbers a user's entries within one tournament: numbers 1 and 2 can coexist, but two
            // concurrent attempts to add number 2 leave only one row. `MaxEntriesPerUser` isn't
            // enforced here.
            migrationBuilder.CreateIndex(
                name: "IX_tournament_entries_TournamentId_UserId_Number",
                table: "tournament_entries",
                columns: new[] { "TournamentId", "UserId", "Number" },
                unique: true);

            // Finds tournaments in a given state by end time, such as those whose end has passed,
            // without reading the others.
            migrationBuilder.CreateIndex(
                name: "IX_tournaments_State_EndUtc",
                table: "tournaments",
                columns: new[] { "State", "EndUtc" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "monthly_archive");

            migrationBuilder.DropTable(
                name: "monthly_points");

            // Has to precede `tournaments`, whose drop would fail while this foreign key exists.
            migrationBuilder.DropTable(
                name: "tournament_entries");

            migrationBuilder.DropTable(
                name: "tournaments");
        }
    }
}
