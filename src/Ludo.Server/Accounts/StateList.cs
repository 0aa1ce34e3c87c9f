using Ludo.Server.Rpc;
using Ludo.Wire.Json;
using Ludo.Wire.Rpc;

namespace Ludo.Server.Accounts;

/// <summary>
/// The states a profile may name, from the seed file "states.json" beside the other seed files: an object with a
/// "States" array of <see cref="StateModel"/>. Read once; a missing file means an empty list, so no profile completes
/// until the operator provides one.
/// </summary>
public sealed class StateList(ServerContent content)
{
    public const string FileName = "states.json";

    private readonly Lazy<IReadOnlyList<StateModel>> states = new(() => Load(content.Folder));

    public IReadOnlyList<StateModel> States => states.Value;

    public static IReadOnlyList<StateModel> Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
            return [];
        var seed = WireJson.Deserialize<StateSeed>(File.ReadAllText(path))
            ?? throw new InvalidDataException($"{FileName} is not a state list.");
        var list = (seed.States ?? []).Where(s => !string.IsNullOrWhiteSpace(s.Id) && s.Id != "0" && !string.IsNullOrWhiteSpace(s.Name)).ToList();
        if (list.Select(s => s.Id).Distinct(StringComparer.Ordinal).Count() != list.Count)
            throw new InvalidDataException($"{FileName} names a state id twice.");
        return list;
    }

    private sealed class StateSeed
    {
        public List<StateModel>? States { get; set; }
    }
}
