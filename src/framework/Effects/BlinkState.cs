/*
 * Names blink states; BlinkEnableController's physics step switches only to FadeIn or FadeOut.
 */
namespace Quorvel.Effects;

public enum BlinkState
{
    FadeIn = 0,
    FadeOut = 1,
    Blink = 2,
    Idle = 3,
}
