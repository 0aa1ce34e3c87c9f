namespace Ludo.Client.App;

/// <summary>
/// The device-integrity check. A desktop has no rooted-phone notion, so the check answers at start that the
/// device is normal; the layer stays so that a platform with a real check can report through <see cref="Report"/>.
/// </summary>
public sealed class RootChecker
{
    public bool IsRooted { get; private set; }

    public bool HasAnswered { get; private set; }

    public void Init() => Report(false);

    public void Report(bool rooted)
    {
        IsRooted = rooted;
        HasAnswered = true;
    }
}
