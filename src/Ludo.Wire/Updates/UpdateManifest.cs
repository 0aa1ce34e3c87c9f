namespace Ludo.Wire.Updates;

/// <summary>
/// The newest desktop build a server offers, as its update folder holds it. <see cref="Package"/> is a file name
/// beside the manifest's own address; <see cref="Sha256"/> is lower-case hex; <see cref="Signature"/> is
/// <see cref="UpdateSigning"/>'s signature of the version and that hash.
/// </summary>
public class UpdateManifest
{
    public string? Version;
    public string? Package;
    public long Size;
    public string? Sha256;
    public string? Signature;
}
