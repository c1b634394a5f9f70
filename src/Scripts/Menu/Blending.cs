using System.Collections;
using Engine;

namespace Animui;

/// <summary>Fades the alpha of canvas groups, one fade per group at a time.</summary>
public static class Blending
{
    public static Dictionary<CanvasGroup, BlendingDummyClass> runningBlendRoutines = new();

    public const string HelperObjectName = "BlendingHelperObject";

    /// <summary>
    /// Fades <paramref name="canvasGroup"/> to <paramref name="targetAlpha"/> over <paramref name="blendTime"/>
    /// seconds (real time when <paramref name="ignoreTimeScale"/> is set), stopping a fade of it that runs.
    /// </summary>
    public static void BlendCanvasGroupAlpha(CanvasGroup? canvasGroup, float targetAlpha, float blendTime, bool ignoreTimeScale)
    {
        if (canvasGroup is null || !canvasGroup.IsAlive)
        {
            Log.Error("Cannot blend alpha values as passed canvasGroup is <b>Null Pointer</b>");
            return;
        }

        if (runningBlendRoutines.Remove(canvasGroup, out var running)) running.DestroySelf();

        if (canvasGroup.Alpha == targetAlpha) return;
        if (blendTime == 0f)
        {
            canvasGroup.Alpha = targetAlpha;
            return;
        }

        var helperObject = new SceneObject(HelperObjectName);
        var helper = helperObject.AddComponent<BlendingDummyClass>();
        helper.me = helperObject;
        helper.StartRoutine(BlendRoutine(helper, canvasGroup, targetAlpha, blendTime, ignoreTimeScale));
        runningBlendRoutines[canvasGroup] = helper;
    }

    private static IEnumerator BlendRoutine(BlendingDummyClass helper, CanvasGroup group, float targetAlpha, float blendTime, bool ignoreTimeScale)
    {
        float Clock() => ignoreTimeScale ? Time.UnscaledTime : Time.GameTime;
        float start = Clock();
        float startAlpha = group.Alpha;
        while (Clock() < start + blendTime)
        {
            if (!group.IsAlive) break;
            group.Alpha = startAlpha + (targetAlpha - startAlpha) * MathEx.Clamp01((Clock() - start) / blendTime);
            yield return Wait.NextFrame;
        }

        if (group.IsAlive) group.Alpha = targetAlpha;
        if (runningBlendRoutines.TryGetValue(group, out var current) && current == helper) runningBlendRoutines.Remove(group);
        helper.DestroySelf();
    }

    /// <summary>Carries one fade's routine on a helper object of its own.</summary>
    public class BlendingDummyClass : Behaviour
    {
        public SceneObject? me;
        public bool meDead;

        public void DestroySelf()
        {
            meDead = true;
            StopAllRoutines();
            if (me.Exists()) EngineObject.Destroy(me);
        }
    }
}
