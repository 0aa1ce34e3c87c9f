using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Ludo.Server.Store.Migrations.Sqlite;

/// <summary>Each user's coins move from their single account into the deposit account of the three.</summary>
public partial class CoinAccounts : Migration
{
    /// <inheritdoc />
    protected override void Up(MigrationBuilder migrationBuilder)
    {
        foreach (var statement in CoinAccountsSql.Up)
            migrationBuilder.Sql(statement);
    }

    /// <inheritdoc />
    protected override void Down(MigrationBuilder migrationBuilder)
    {
        foreach (var statement in CoinAccountsSql.Down)
            migrationBuilder.Sql(statement);
    }
}
