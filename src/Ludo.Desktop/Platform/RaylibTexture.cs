using Ludo.Engine.Platform;
using Raylib_cs;

namespace Ludo.Desktop.Platform;

/// <summary>A GPU texture. Disposing after the window closed is harmless: the GL context took it along.</summary>
public sealed class RaylibTexture : ITexture
{
    private readonly GpuContext context;
    private Texture2D handle;

    internal RaylibTexture(GpuContext context, Texture2D handle)
    {
        this.context = context;
        this.handle = handle;
    }

    public int Width => handle.Width;
    public int Height => handle.Height;

    public bool IsLoaded => handle.Id != 0 && context.IsOpen;

    internal Texture2D Handle => handle;

    public void Dispose()
    {
        if (handle.Id == 0)
            return;
        if (context.IsOpen)
            Raylib.UnloadTexture(handle);
        handle = default;
    }
}

/// <summary>Whether the window's GL context still exists; resources freed after it closed must not call into GL.</summary>
internal sealed class GpuContext
{
    public bool IsOpen { get; set; } = true;
}
