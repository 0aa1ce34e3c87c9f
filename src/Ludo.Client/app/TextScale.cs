using System.Runtime.CompilerServices;
using Ludo.Engine.UI;

namespace Ludo.Client.App;

/// <summary>
/// Draws every text larger by the player's text size. A text grows only as far as its box allows (it shrinks back
/// towards its own size where the larger one would not fit) and never below the size its screen gave it, so a
/// larger setting cannot push a label out of its button.
/// </summary>
public sealed class TextScale
{
    /// <summary>How often the screens are looked over for texts made since.</summary>
    public const double CheckEverySeconds = 0.25;

    private readonly ConditionalWeakTable<Text, Original> originals = [];
    private readonly Stack<View> pending = new();

    public static float FactorOf(TextSize size) => size switch
    {
        TextSize.Large => 1.15f,
        TextSize.Largest => 1.3f,
        _ => 1f,
    };

    /// <summary>Sizes every text under <paramref name="root"/> for <paramref name="factor"/>; 1 gives each back its own size.</summary>
    public void Apply(View root, float factor)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!(factor >= 1) || !float.IsFinite(factor))
            factor = 1;
        pending.Clear();
        pending.Push(root);
        while (pending.TryPop(out var view))
        {
            if (view is Text text)
                Scale(text, factor);
            var children = view.Children;
            for (int i = 0; i < children.Count; i++)
                pending.Push(children[i]);
        }
    }

    private void Scale(Text text, float factor)
    {
        if (!originals.TryGetValue(text, out var own))
        {
            own = new Original(text.FontSize, text.BestFit, text.MinFontSize);
            originals.Add(text, own);
        }
        else if (text.FontSize != own.Applied)
        {
            // The screen set a size of its own since: that is the text's size now.
            own.Size = text.FontSize;
        }

        float size = own.Size * factor;
        if (text.FontSize != size)
            text.FontSize = size;
        own.Applied = text.FontSize;
        bool fit = own.BestFit || factor > 1;
        if (text.BestFit != fit)
            text.BestFit = fit;
        float min = own.BestFit || factor == 1 ? own.MinSize : own.Size;
        if (text.MinFontSize != min)
            text.MinFontSize = min;
    }

    private sealed class Original(float size, bool bestFit, float minSize)
    {
        public float Size { get; set; } = size;

        public float Applied { get; set; } = size;

        public bool BestFit { get; } = bestFit;

        public float MinSize { get; } = minSize;
    }
}
