using Newtonsoft.Json.Linq;

namespace Ludo.Server.Chat;

/// <summary>
/// What the room does with one broadcast: relay <see cref="Relay"/> to every seat, tell the sender <see cref="Notice"/>,
/// or both left null: nothing. <see cref="Balance"/> is the sender's balance in coins after a paid emoji.
/// </summary>
public readonly record struct ChatVerdict(JToken? Relay, string? Notice, double? Balance = null)
{
    public static ChatVerdict Drop => default;

    public static ChatVerdict Tell(string notice) => new(null, notice);
}
