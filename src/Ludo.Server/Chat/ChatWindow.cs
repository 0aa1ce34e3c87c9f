namespace Ludo.Server.Chat;

/// <summary>
/// One room's flood limit: each player may send <see cref="MaxMessages"/> chat lines and emoji in any
/// <see cref="Span"/>. Owned by the room, so it needs no lock and goes with it.
/// </summary>
public sealed class ChatWindow
{
    public const int MaxMessages = 5;
    public static readonly TimeSpan Span = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, Queue<DateTimeOffset>> sent = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <summary>Counts a message at <paramref name="now"/> when the player has room for it.</summary>
    public ChatAdmission Admit(string userId, DateTimeOffset now)
    {
        if (!sent.TryGetValue(userId, out var times))
            sent[userId] = times = new Queue<DateTimeOffset>(MaxMessages);
        while (times.Count > 0 && now - times.Peek() >= Span)
            times.Dequeue();
        if (times.Count >= MaxMessages)
            return warned.Add(userId) ? ChatAdmission.RefusedFirst : ChatAdmission.Refused;
        times.Enqueue(now);
        warned.Remove(userId);
        return ChatAdmission.Admitted;
    }
}

public enum ChatAdmission
{
    Admitted,

    /// <summary>Over the limit, and the sender has not been told since their last admitted message.</summary>
    RefusedFirst,

    Refused,
}
