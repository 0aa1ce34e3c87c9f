using Ludo.Engine.Platform;

namespace Ludo.Engine.Graphics;

/// <summary>
/// Resource paths ("GamePlay/pawn_red") mapped to the functions that draw them. A picture is generated and
/// uploaded the first time it is asked for, then served from the cache. Main thread only.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly ITextureFactory factory;
    private readonly Dictionary<string, Func<Bitmap>> generators = new(StringComparer.Ordinal);
    private readonly List<(string Prefix, Func<string, Bitmap?> Generator)> prefixes = [];
    private readonly Dictionary<string, ITexture?> cache = new(StringComparer.Ordinal);

    public ResourceRegistry(ITextureFactory factory) => this.factory = factory;

    public int CachedCount => cache.Count;

    public void Register(string path, Func<Bitmap> generator)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(generator);
        generators[path] = generator;
        Evict(path);
    }

    /// <summary>Serves every path starting with <paramref name="prefix"/>; the generator gets the rest of the path and may return null for names it does not know.</summary>
    public void RegisterPrefix(string prefix, Func<string, Bitmap?> generator)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        ArgumentNullException.ThrowIfNull(generator);
        prefixes.Add((prefix, generator));
    }

    public bool Contains(string path) =>
        path is not null && (generators.ContainsKey(path) || prefixes.Exists(p => path.StartsWith(p.Prefix, StringComparison.Ordinal)));

    /// <summary>The picture at <paramref name="path"/>, or null (logged) when nothing draws it.</summary>
    public ITexture? Load(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        if (cache.TryGetValue(path, out var hit))
            return hit;
        var bitmap = Generate(path);
        ITexture? texture = null;
        if (bitmap is not null)
        {
            try
            {
                texture = bitmap.Upload(factory);
            }
            catch (Exception e)
            {
                Log.Error($"Uploading resource '{path}' failed", e);
            }
        }
        else
        {
            Log.Warning($"No resource at '{path}'");
        }

        cache[path] = texture;
        return texture;
    }

    /// <summary>Draws the picture afresh without caching or uploading it.</summary>
    public Bitmap? Generate(string path)
    {
        try
        {
            if (generators.TryGetValue(path, out var g))
                return g();
            for (int i = prefixes.Count - 1; i >= 0; i--)
            {
                var (prefix, gen) = prefixes[i];
                if (path.StartsWith(prefix, StringComparison.Ordinal) && gen(path[prefix.Length..]) is { } b)
                    return b;
            }
        }
        catch (Exception e)
        {
            Log.Error($"Generating resource '{path}' failed", e);
        }

        return null;
    }

    public void Evict(string path)
    {
        if (cache.Remove(path, out var t))
            t?.Dispose();
    }

    public void Clear()
    {
        foreach (var t in cache.Values)
            t?.Dispose();
        cache.Clear();
    }
}
