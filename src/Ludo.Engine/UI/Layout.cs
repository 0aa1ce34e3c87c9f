namespace Ludo.Engine.UI;

/// <summary>A view that sizes itself from its children (measured bottom-up) and/or places them (arranged top-down).</summary>
public interface ILayoutController
{
    /// <summary>Works out this view's own size from its children's; children were measured already.</summary>
    void Measure();

    /// <summary>Places the children; runs before the children arrange their own.</summary>
    void Arrange();
}

internal static class LayoutPass
{
    public static void Run(View root)
    {
        Measure(root);
        Arrange(root);
    }

    private static void Measure(View v)
    {
        if (!v.Active)
            return;
        var children = v.Children;
        for (int i = 0; i < children.Count; i++)
            Measure(children[i]);
        if (v is ILayoutController c)
            c.Measure();
    }

    private static void Arrange(View v)
    {
        if (!v.Active)
            return;
        if (v is ILayoutController c)
            c.Arrange();
        var children = v.Children;
        for (int i = 0; i < children.Count; i++)
            Arrange(children[i]);
    }
}
