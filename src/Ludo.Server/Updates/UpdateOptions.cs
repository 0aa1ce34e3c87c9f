namespace Ludo.Server.Updates;

/// <summary>Settings of section "Ludo:Updates": where the signed desktop packages lie, and whether taking the newest is required.</summary>
public sealed class UpdateOptions
{
    public const string SectionName = "Ludo:Updates";

    /// <summary>Folder of "LudoBrisko-{version}.zip" packages, each with its ".sig"; empty offers no update.</summary>
    public string Folder { get; set; } = string.Empty;

    /// <summary>Older desktop builds may not go on without the newest package.</summary>
    public bool Forceful { get; set; }
}
