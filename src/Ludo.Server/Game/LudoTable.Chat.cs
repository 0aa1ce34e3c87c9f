using Ludo.Server.Rooms;

namespace Ludo.Server.Game;

public sealed partial class LudoTable : ISeatedPlayers
{
    /// <summary>Everyone at a corner of the board, as the clients number the seats.</summary>
    IReadOnlyList<(string UserId, int Pos)> ISeatedPlayers.SeatedPlayers =>
        [.. players.Where(p => p.Seat >= 0 && !p.Rejected).Select(p => (p.UserId, p.Seat))];

    // A table whose record has not been read yet (or was refused) has no game to talk over either.
    bool ISeatedPlayers.OffersChat => ResolveTerms()?.Rules.OffersChatAndEvenOdd == true;
}
