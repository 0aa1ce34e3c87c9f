/*
 * Widens two existing SQLite tables: one_time_passwords gains the client address and connection of
 * a row, account_profiles gains profile and terms fields. Rows already stored stay valid, because
 * each new column either allows null or carries a default. Up adds the columns before the indexes
 * that use them, and Down takes the indexes away before the columns.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Ludo.Server.Store.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class AccountProfileTerms : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Null for rows stored before this migration, so a search by address does not find
            // them.
            migrationBuilder.AddColumn<string>(
                name: "ClientIp",
                table: "one_time_passwords",
                type: "TEXT",
                maxLength: 64,
                nullable: true);

            migrationBuilder.AddColumn<string>(
                name: "ConnectionId",
                table: "one_time_passwords",
                type: "TEXT",
                maxLength: 64,
                nullable: true);

            // A NOT NULL column added to a table with rows needs a default; existing profiles
            // therefore read as not confirmed.
            migrationBuilder.AddColumn<bool>(
                name: "AgeConfirmed",
                table: "account_profiles",
                type: "INTEGER",
                nullable: false,
                defaultValue: false);

            // The length limit lives in the EF model only: SQLite's TEXT does not enforce 16
            // characters.
            migrationBuilder.AddColumn<string>(
                name: "CountryId",
                table: "account_profiles",
                type: "TEXT",
                maxLength: 16,
                nullable: true);

            migrationBuilder.AddColumn<string>(
                name: "DisplayName",
                table: "account_profiles",
                type: "TEXT",
                maxLength: 64,
                nullable: true);

            // Existing profiles start with false, stored as 0 in the INTEGER column.
            migrationBuilder.AddColumn<bool>(
                name: "IsProfileLock",
                table: "account_profiles",
                type: "INTEGER",
                nullable: false,
                defaultValue: false);

            migrationBuilder.AddColumn<string>(
                name: "Picture",
                table: "account_profiles",
                type: "TEXT",
                maxLength: 64,
                nullable: true);

            migrationBuilder.AddColumn<string>(
                name: "StateId",
                table: "account_profiles",
                type: "TEXT",
                maxLength: 16,
                nullable: true);

            // Null marks a profile with no recorded acceptance time, which includes every row
            // older than this column.
            migrationBuilder.AddColumn<DateTime>(
                name: "TermsAcceptedUtc",
                table: "account_profiles",
                type: "TEXT",
                nullable: true);

            // Nullable separately from TermsAcceptedUtc; the schema does not tie the two together,
            // so code that sets one has to set the other.
            migrationBuilder.AddColumn<string>(
                name: "TermsVersion",
                table: "account_profiles",
                type: "TEXT",
                maxLength: 32,
                nullable: true);

            // ClientIp comes first so that one address's rows lie together in CreatedUtc order: a
            // query for one address since a given time reads a single index range. A query on
            // CreatedUtc alone gains little from it.
            migrationBuilder.CreateIndex(
                name: "IX_one_time_passwords_ClientIp_CreatedUtc",
                table: "one_time_passwords",
                columns: new[] { "ClientIp", "CreatedUtc" });

            // The same layout for one connection's rows over time; it is separate because the
            // address index cannot serve a search by ConnectionId.
            migrationBuilder.CreateIndex(
                name: "IX_one_time_passwords_ConnectionId_CreatedUtc",
                table: "one_time_passwords",
                columns: new[] { "ConnectionId", "CreatedUtc" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Both indexes go before the columns they are built on, since a column cannot be
            // removed while an index still refers to it.
            migrationBuilder.DropIndex(
                name: "IX_one_time_passwords_ClientIp_CreatedUtc",
                table: "one_time_passwords");

            migrationBuilder.DropIndex(
                name: "IX_one_time_passwords_ConnectionId_CreatedUtc",
                table: "one_time_passwords");

            // On SQLite, EF Core carries out column drops by rebuilding the table and copying the
            // remaining columns, so this can take time on a large table.
            migrationBuilder.DropColumn(
                name: "ClientIp",
                table: "one_time_passwords");

            migrationBuilder.DropColumn(
                name: "ConnectionId",
                table: "one_time_passwords");

            migrationBuilder.DropColumn(
                name: "AgeConfirmed",
                table: "account_profiles");

            migrationBuilder.DropColumn(
                name: "CountryId",
                table: "account_profiles");

            migrationBuilder.DropColumn(
                name: "DisplayName",
                table: "account_profiles");

            migrationBuilder.DropColumn(
                name: "IsProfileLock",
                table: "account_profiles");

            migrationBuilder.DropColumn(
                name: "Picture",
                table: "account_profiles");

            migrationBuilder.DropColumn(
                name: "StateId",
                table: "account_profiles");

            // Recorded acceptances are lost with this column and the next; applying Up again
            // brings the columns back empty.
            migrationBuilder.DropColumn(
                name: "TermsAcceptedUtc",
                table: "account_profiles");

            migrationBuilder.DropColumn(
                name: "TermsVersion",
                table: "account_profiles");
        }
    }
}
