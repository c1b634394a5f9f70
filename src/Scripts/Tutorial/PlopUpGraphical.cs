using System.Collections;
using System.Numerics;
using Engine;

/// <summary>One pop-up of a <see cref="PlopUpGraphical"/>: the size over the animation's time.</summary>
[Serializable]
public class AnimationStackEntry
{
    /// <summary>Factor of the end size over the normalised time 0..1.</summary>
    public AnimationCurve SizeOverTime = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Length of the pop-up in seconds.</summary>
    public float TimeTotal = 0.3f;

    /// <summary>End exactly at the size the pop-up started from.</summary>
    public bool SnapToBaseSize = true;
}

/// <summary>Lets its object pop up: scales it by a curve from its current size.</summary>
public class PlopUpGraphical : Behaviour
{
    public AnimationStackEntry[] AnimationStack = [];

    /// <summary>Count real time instead of game time.</summary>
    public bool unscaledTime;

    public bool PlayOnStart = true;

    /// <summary>Plays the pop-up at <paramref name="index"/> of the stack.</summary>
    public void PlayAnimation(int index)
    {
        if (index < 0 || index >= AnimationStack.Length || AnimationStack[index] is null)
        {
            Log.Warning("Animation at Index " + index + " not found.", this);
            return;
        }

        StartRoutine(PopUp(AnimationStack[index]));
    }

    protected override void OnFirstFrame()
    {
        if (PlayOnStart)
        {
            PlayAnimation(0);
        }
    }

    private float Now => unscaledTime ? Time.UnscaledTime : Time.GameTime;

    private IEnumerator PopUp(AnimationStackEntry entry)
    {
        // A pop-up that starts while another runs takes the current, partly scaled size as its end size.
        Vector3 endSize = Transform.LocalScale;
        float start = Now;
        while (Now < start + entry.TimeTotal)
        {
            float t = (Now - start) / entry.TimeTotal;
            Transform.LocalScale = endSize * entry.SizeOverTime.Evaluate(t);
            yield return null;
        }

        Transform.LocalScale = entry.SnapToBaseSize ? endSize : endSize * entry.SizeOverTime.Evaluate(1f);
    }
}
