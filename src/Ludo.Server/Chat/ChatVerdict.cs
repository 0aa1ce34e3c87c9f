using Newtonsoft.Json.Linq;

namespace Ludo.Server.Chat;

/// <summary>What the room does with one broadcast: relay <see cref="Relay"/> to every seat, tell the sender <see cref="Notice"/>, or both left null: nothing.</summary>
public readonly record struct ChatVerdict(JToken? Relay, string? Notice)
{
    public static ChatVerdict Drop => default;

    public static ChatVerdict Tell(string notice) => new(null, notice);
}
