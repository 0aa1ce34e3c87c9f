/*
 * Creates the PostgreSQL table that RoomStates reads and writes, with column widths matching the
 * limits in RoomStateRecord, and drops it again on rollback.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Ludo.Server.Store.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class KeptRoomStates : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.CreateTable(
                name: "room_states",
                columns: table => new
                {
                    RoomId = table.Column<string>(type: "character varying(128)", maxLength: 128, nullable: false),
                    Users = table.Column<string>(type: "character varying(1024)", maxLength: 1024, nullable: false),
                    PlayerTtlSeconds = table.Column<int>(type: "integer", nullable: false),
                    State = table.Column<string>(type: "text", nullable: false),
                    Version = table.Column<long>(type: "bigint", nullable: false),
                    UpdatedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // One row per room: when SaveAsync's update finds no older version to replace,
                    // its insert hits this key if the room already has a row, and the newer state
                    // stands.
                    table.PrimaryKey("PK_room_states", x => x.RoomId);
                });

            // Matches the HasIndex call in RoomStateRecord.Configure; the two must change
            // together.
            migrationBuilder.CreateIndex(
                name: "IX_room_states_UpdatedUtc",
                table: "room_states",
                column: "UpdatedUtc");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // The index goes with its table, and so do the stored room states.
            migrationBuilder.DropTable(
                name: "room_states");
        }
    }
}
