using System.Text.Json;
using Ludo.Rules;
using Ludo.Wire.Game;

// Checks the dice of a finished hand from the record the server keeps in its data folder (fairness/HAND.json):
//   dotnet run --project tools/Ludo.VerifyDice -- path/to/HAND.json
// Exit code 0: every draw checks; 1: a draw or the seed fails; 2: the file cannot be read.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Ludo.VerifyDice RECORD.json");
    return 2;
}
FairnessRecord? record;
try
{
    record = JsonSerializer.Deserialize<FairnessRecord>(File.ReadAllText(args[0]), FairnessRecord.Json);
}
catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"{args[0]}: {e.Message}");
    return 2;
}
if (record?.Commitment is null || record.ServerSeed is null)
{
    Console.Error.WriteLine($"{args[0]}: not a dice record");
    return 2;
}
var draws = record.Draws.Select(d => new FairDraw(d.Index, d.Min, d.Max, d.Value)).ToList();
var check = FairDraws.Verify(record.Commitment, record.ServerSeed, record.ClientSeeds, draws);
Console.WriteLine($"hand {record.HandId}: {draws.Count} draws, seeds {string.Join(", ", record.ClientSeeds)}");
if (check.Verified)
{
    Console.WriteLine("Dice verified");
    return 0;
}
Console.WriteLine(!check.SeedMatches
    ? "The server seed does not match its commitment."
    : $"Draw {check.FirstBadDraw} does not match: recorded {draws[check.FirstBadDraw].Value} in [{draws[check.FirstBadDraw].MinInclusive}, {draws[check.FirstBadDraw].MaxExclusive}).");
return 1;
