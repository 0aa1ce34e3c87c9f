/*
 * Creates the PostgreSQL tables behind operator access: the operators, their sessions, an audit
 * trail and the bans on players. Order matters in both directions, because sessions refer to
 * operators and bans refer to `users`, which an earlier migration must have created. `Up` creates
 * `operators` before `operator_sessions`, and `Down` drops them the other way round. Audit records
 * stand apart with no foreign key, so they outlive the operators and targets they name.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Ludo.Server.Store.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class Operators : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // `Operator` and `Target` are plain text, so deleting an operator leaves the trail
            // intact. `Before` and `After` may be null, and PostgreSQL rejects a value above 4000
            // characters instead of cutting it, so the writer has to keep within that length.
            migrationBuilder.CreateTable(
                name: "audit_records",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    AtUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    Operator = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Action = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Target = table.Column<string>(type: "character varying(200)", maxLength: 200, nullable: false),
                    Before = table.Column<string>(type: "character varying(4000)", maxLength: 4000, nullable: true),
                    After = table.Column<string>(type: "character varying(4000)", maxLength: 4000, nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_audit_records", x => x.Id);
                });

            // Password hash, TOTP secret and setup token are nullable, so an operator row can
            // exist before sign-in has been set up. `LastTotpStep` and `FailedSignIns` are
            // required and have no database default, so an insert must supply them; a null
            // `LockedUntilUtc` means no lock time is stored.
            migrationBuilder.CreateTable(
                name: "operators",
                columns: table => new
                {
                    Name = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Role = table.Column<string>(type: "character varying(16)", maxLength: 16, nullable: false),
                    PasswordHash = table.Column<string>(type: "character varying(160)", maxLength: 160, nullable: true),
                    TotpSecret = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: true),
                    LastTotpStep = table.Column<long>(type: "bigint", nullable: false),
                    SetupTokenHash = table.Column<byte[]>(type: "bytea", maxLength: 32, nullable: true),
                    SetupExpiresUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    FailedSignIns = table.Column<int>(type: "integer", nullable: false),
                    LockedUntilUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    CreatedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // The name is the identity that sessions refer to, so it can't be changed
                    // while sessions point to it. PostgreSQL compares text case-sensitively by
                    // default, which makes "Anna" and "anna" two operators.
                    table.PrimaryKey("PK_operators", x => x.Name);
                });

            migrationBuilder.CreateTable(
                name: "player_bans",
                columns: table => new
                {
                    UserId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Reason = table.Column<string>(type: "character varying(500)", maxLength: 500, nullable: false),
                    BannedBy = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    BannedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // A user has at most one ban row, so a new ban must replace or update the
                    // existing one, and the earlier reason is then gone from this table.
                    table.PrimaryKey("PK_player_bans", x => x.UserId);
                    // Only an existing user can be banned, and deleting the user deletes the ban
                    // with it.
                    table.ForeignKey(
                        name: "FK_player_bans_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "UserId",
                        onDelete: ReferentialAction.Cascade);
                });

            // Created after `operators` because its foreign key needs that table. Only the token's
            // hash has a column, and `EndedUtc` may be null, so a session can be marked as ended
            // without deleting its row.
            migrationBuilder.CreateTable(
                name: "operator_sessions",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    OperatorName = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    TokenHash = table.Column<byte[]>(type: "bytea", maxLength: 32, nullable: false),
                    CreatedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    LastSeenUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    EndedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_operator_sessions", x => x.Id);
                    // Deleting an operator removes that operator's sessions as well, so none of
                    // them can be found by token afterwards.
                    table.ForeignKey(
                        name: "FK_operator_sessions_operators_OperatorName",
                        column: x => x.OperatorName,
                        principalTable: "operators",
                        principalColumn: "Name",
                        onDelete: ReferentialAction.Cascade);
                });

            // Lets the trail be read by time, for example the newest records first, without
            // sorting the whole table.
            migrationBuilder.CreateIndex(
                name: "IX_audit_records_AtUtc",
                table: "audit_records",
                column: "AtUtc");

            migrationBuilder.CreateIndex(
                name: "IX_audit_records_Target",
                table: "audit_records",
                column: "Target");

            // PostgreSQL doesn't index the referring side of a foreign key by itself; without
            // this, cascading an operator's deletion would scan all sessions.
            migrationBuilder.CreateIndex(
                name: "IX_operator_sessions_OperatorName",
                table: "operator_sessions",
                column: "OperatorName");

            // A presented token is found by its hash, and uniqueness ensures that it matches no
            // more than one session.
            migrationBuilder.CreateIndex(
                name: "IX_operator_sessions_TokenHash",
                table: "operator_sessions",
                column: "TokenHash",
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "audit_records");

            // Must go before `operators`: PostgreSQL refuses to drop a table that a foreign key
            // still refers to.
            migrationBuilder.DropTable(
                name: "operator_sessions");

            migrationBuilder.DropTable(
                name: "player_bans");

            migrationBuilder.DropTable(
                name: "operators");
        }
    }
}
