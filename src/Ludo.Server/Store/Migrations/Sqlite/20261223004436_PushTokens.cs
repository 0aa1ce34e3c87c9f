/*
 * Adds the SQLite table of push tokens, which holds one row per user and device and needs the
 * users table to exist already.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Ludo.Server.Store.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class PushTokens : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.CreateTable(
                name: "user_push_tokens",
                columns: table => new
                {
                    UserId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    DeviceId = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    Token = table.Column<string>(type: "TEXT", maxLength: 1024, nullable: false),
                    UpdatedUtc = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // The key is the pair, so a user with two devices has two rows, while a new
                    // token for a known device must update its row. With UserId first, the key's
                    // index also finds all of a user's devices, and no extra index is needed for
                    // the foreign key. Token is not unique, so the same token may appear under two
                    // users.
                    table.PrimaryKey("PK_user_push_tokens", x => new { x.UserId, x.DeviceId });
                    table.ForeignKey(
                        name: "FK_user_push_tokens_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "UserId",
                        onDelete: ReferentialAction.Cascade);
                });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "user_push_tokens");
        }
    }
}
