/*
 * Drives a set of tweens from one Update call per frame. Tweens sit in two lists: active holds
 * those being advanced, and added holds those started while an update runs, which join active when
 * it ends. That way active keeps its length during the loop, even when a callback adds or detaches
 * tweens. A tween's Manager marks membership, and Detach clears it so that the loop drops the
 * tween.
 */
namespace Ludo.Engine;

/// <summary>Runs every free tween once per frame. Steady-state updates allocate nothing.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> active = new(64);
    private readonly List<Tween> added = new(16);
    private bool updating;

    /// <summary>
    /// During an update this still counts tweens that have ended or been detached, since active is
    /// trimmed only after the loop.
    /// </summary>
    public int Count => active.Count + added.Count;

    /// <summary>Starts running <paramref name="tween"/> from the next update.</summary>
    public T Add<T>(T tween)
        where T : Tween
    {
        if (tween.InSequence)
            return tween;
        // The list check is needed beside the Manager test: a tween dropped by Update can still
        // carry this manager, and it must be possible to add it again.
        if (tween.Manager == this && (active.Contains(tween) || added.Contains(tween)))
            return tween;
        tween.Manager = this;
        tween.IsActive = true;
        (updating ? added : active).Add(tween);
        return tween;
    }

    internal void Detach(Tween tween)
    {
        // While updating, the running loop drops it (its manager no longer matches) instead of the list shifting under it.
        if (!updating)
            active.Remove(tween);
        added.Remove(tween);
        tween.Manager = null;
    }

    public void Update(float deltaTime)
    {
        updating = true;
        // Survivors move down in place and keep their order. If the second and fourth of five
        // tweens end, write finishes at 3 and RemoveRange(3, 2) cuts the leftover tail.
        int write = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.Manager != this)
                continue;
            bool keep;
            try
            {
                keep = t.Advance(deltaTime);
            }
            catch (Exception e)
            {
                Log.Error("Tween failed and was dropped", e);
                t.IsActive = false;
                keep = false;
            }

            // Manager is tested again because the tween may have been detached while Advance ran.
            if (keep && t.Manager == this)
                active[write++] = t;
        }

        if (write < active.Count)
            active.RemoveRange(write, active.Count - write);
        updating = false;
        if (added.Count > 0)
        {
            active.AddRange(added);
            added.Clear();
        }
    }

    /// <summary>Kills every tween whose target or owner is <paramref name="targetOrOwner"/>; returns how many.</summary>
    public int Kill(object targetOrOwner, bool complete = false)
    {
        int n = 0;
        foreach (var list in (ReadOnlySpan<List<Tween>>)[active, added])
        {
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (t.IsActive && (ReferenceEquals(t.Target, targetOrOwner) || ReferenceEquals(t.Owner, targetOrOwner)))
                {
                    t.Kill(complete);
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>
    /// A tween that matches by both target and owner is killed and counted once.
    /// </summary>
    public int KillAllFor(IReadOnlySet<object> owners)
    {
        int n = 0;
        foreach (var list in (ReadOnlySpan<List<Tween>>)[active, added])
        {
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (t.IsActive && ((t.Target is not null && owners.Contains(t.Target)) || (t.Owner is not null && owners.Contains(t.Owner))))
                {
                    t.Kill();
                    n++;
                }
            }
        }

        return n;
    }

    public void KillAll()
    {
        foreach (var t in active)
            t.Kill();
        foreach (var t in added)
            t.Kill();
    }

    /// <summary>
    /// Looks at the target only, unlike Kill, which also matches the owner.
    /// </summary>
    public bool IsTweening(object target)
    {
        foreach (var list in (ReadOnlySpan<List<Tween>>)[active, added])
        {
            foreach (var t in list)
            {
                if (t.IsActive && ReferenceEquals(t.Target, target))
                    return true;
            }
        }

        return false;
    }
}
