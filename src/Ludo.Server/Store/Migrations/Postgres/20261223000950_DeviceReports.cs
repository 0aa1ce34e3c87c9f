/*
 * Adds two PostgreSQL tables that collect what users' clients report: device details and
 * locations. Both have the same shape, with a database-generated Id, a UserId that refers to
 * users, the reported values and a time of receipt. UserId is not unique in either, so reports can
 * build up as a history instead of replacing one another. The users table must exist first, and
 * deleting a user clears that user's rows from both.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Ludo.Server.Store.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class DeviceReports : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // PostgreSQL raises an error for text longer than a varchar column allows instead of
            // cutting it, so reported strings have to be brought within 128 characters before they
            // are saved. None of the columns accepts null, so a detail the client leaves out needs
            // a value such as empty text or zero.
            migrationBuilder.CreateTable(
                name: "user_device_reports",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    UserId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Installer = table.Column<string>(type: "character varying(128)", maxLength: 128, nullable: false),
                    DeviceModel = table.Column<string>(type: "character varying(128)", maxLength: 128, nullable: false),
                    DeviceName = table.Column<string>(type: "character varying(128)", maxLength: 128, nullable: false),
                    Os = table.Column<string>(type: "character varying(128)", maxLength: 128, nullable: false),
                    Width = table.Column<int>(type: "integer", nullable: false),
                    Height = table.Column<int>(type: "integer", nullable: false),
                    AppVersion = table.Column<string>(type: "character varying(128)", maxLength: 128, nullable: false),
                    ReceivedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_user_device_reports", x => x.Id);
                    table.ForeignKey(
                        name: "FK_user_device_reports_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "UserId",
                        onDelete: ReferentialAction.Cascade);
                });

            // Double precision is the same 64-bit format as a C# double, so coordinates come back
            // exactly as they were saved.
            migrationBuilder.CreateTable(
                name: "user_locations",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    UserId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Latitude = table.Column<double>(type: "double precision", nullable: false),
                    Longitude = table.Column<double>(type: "double precision", nullable: false),
                    ReceivedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_user_locations", x => x.Id);
                    table.ForeignKey(
                        name: "FK_user_locations_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "UserId",
                        onDelete: ReferentialAction.Cascade);
                });

            // With UserId first and Id second, one user's reports can be read in Id order straight
            // from the index, for instance to fetch the highest Id without sorting. The leading
            // UserId also serves the foreign key's cascade, so no separate index on it is needed.
            migrationBuilder.CreateIndex(
                name: "IX_user_device_reports_UserId_Id",
                table: "user_device_reports",
                columns: new[] { "UserId", "Id" });

            // Same column order as above, for the same kind of per-user read in Id order and the
            // cascade from users.
            migrationBuilder.CreateIndex(
                name: "IX_user_locations_UserId_Id",
                table: "user_locations",
                columns: new[] { "UserId", "Id" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // The two tables refer to users but not to each other, so they can be dropped in
            // either order, and users stays.
            migrationBuilder.DropTable(
                name: "user_device_reports");

            migrationBuilder.DropTable(
                name: "user_locations");
        }
    }
}
