namespace Ludo.Server.Private;

/// <summary>One room code and the private table it names. Keyed by the code.</summary>
public interface IPrivateTableGrain : IGrainWithStringKey
{
    /// <summary>Takes the code for this table; false when the code already names an open table.</summary>
    Task<bool> RegisterAsync(PrivateTable table);

    /// <summary>The open table of this code, or null.</summary>
    Task<PrivateTable?> GetAsync();

    /// <summary>
    /// Allows the table's room to be made, once: a room that was called off or has ended is never made again under
    /// the same code. False once the room has been made.
    /// </summary>
    Task<bool> OpenRoomAsync();

    /// <summary>The table has started, been called off or closed: the code names nothing any more.</summary>
    Task CloseAsync();
}
