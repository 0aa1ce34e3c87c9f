/*
 * Adds sign-in data on PostgreSQL: a profile that extends a row in users, and one-time passwords
 * kept by mobile number. The profile shares its primary key with users, so that table must already
 * exist, which the earlier Initial migration sees to. One-time passwords have no foreign key, so a
 * code can be stored for a number that belongs to no profile. The unique indexes on profiles
 * decide which logins, numbers and referral codes can coexist.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Ludo.Server.Store.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class Accounts : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // UserId is both primary key and foreign key, so a user has at most one profile and
            // the profile is deleted with the user. MobNo, Email, PinHash, SecretHash and
            // ReferredBy may be null, so readers have to allow for profiles that lack them.
            migrationBuilder.CreateTable(
                name: "account_profiles",
                columns: table => new
                {
                    UserId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Kind = table.Column<int>(type: "integer", nullable: false),
                    LoginId = table.Column<string>(type: "character varying(128)", maxLength: 128, nullable: false),
                    MobNo = table.Column<string>(type: "character varying(10)", maxLength: 10, nullable: true),
                    Email = table.Column<string>(type: "character varying(256)", maxLength: 256, nullable: true),
                    PinHash = table.Column<string>(type: "character varying(160)", maxLength: 160, nullable: true),
                    SecretHash = table.Column<string>(type: "character varying(160)", maxLength: 160, nullable: true),
                    AccountGuid = table.Column<string>(type: "character varying(36)", maxLength: 36, nullable: false),
                    ReferralCode = table.Column<string>(type: "character varying(16)", maxLength: 16, nullable: false),
                    ReferredBy = table.Column<string>(type: "character varying(16)", maxLength: 16, nullable: true),
                    PinFailures = table.Column<int>(type: "integer", nullable: false),
                    CreatedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_account_profiles", x => x.UserId);
                    table.ForeignKey(
                        name: "FK_account_profiles_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "UserId",
                        onDelete: ReferentialAction.Cascade);
                });

            // Salt and CodeHash are stored in place of the code itself, so a submitted code can be
            // checked only by hashing it again with the row's salt. UsedUtc may be null, which
            // leaves room for a code that has not been used.
            migrationBuilder.CreateTable(
                name: "one_time_passwords",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    MobNo = table.Column<string>(type: "character varying(10)", maxLength: 10, nullable: false),
                    Salt = table.Column<byte[]>(type: "bytea", maxLength: 16, nullable: false),
                    CodeHash = table.Column<byte[]>(type: "bytea", maxLength: 32, nullable: false),
                    CreatedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ExpiresUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    Attempts = table.Column<int>(type: "integer", nullable: false),
                    UsedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_one_time_passwords", x => x.Id);
                });

            // Uniqueness covers the pair: a LoginId of "abc" may appear once under Kind 0 and once
            // under Kind 1, but a second "abc" under Kind 1 is refused.
            migrationBuilder.CreateIndex(
                name: "IX_account_profiles_Kind_LoginId",
                table: "account_profiles",
                columns: new[] { "Kind", "LoginId" },
                unique: true);

            // PostgreSQL treats nulls as distinct in a unique index, so any number of profiles may
            // have no MobNo while two profiles cannot share one.
            migrationBuilder.CreateIndex(
                name: "IX_account_profiles_MobNo",
                table: "account_profiles",
                column: "MobNo",
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_account_profiles_ReferralCode",
                table: "account_profiles",
                column: "ReferralCode",
                unique: true);

            // The column order matters: rows for one number lie together sorted by time, so
            // finding its latest code or counting those since a given moment reads a short range.
            // It is not unique, as a number may have many codes.
            migrationBuilder.CreateIndex(
                name: "IX_one_time_passwords_MobNo_CreatedUtc",
                table: "one_time_passwords",
                columns: new[] { "MobNo", "CreatedUtc" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Neither table references the other, so the drop order is free; the stored profiles
            // and codes are lost.
            migrationBuilder.DropTable(
                name: "account_profiles");

            migrationBuilder.DropTable(
                name: "one_time_passwords");
        }
    }
}
