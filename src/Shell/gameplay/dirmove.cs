// dirmove: a sprite character steered by the joystick axes. The stick angle picks one of 7 or
// 13 facing states of the animator; the character is mirrored for the left half and steps a
// fixed distance per frame. Depends on: Engine (input axes, animator).
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Gameplay;

// The scripts and scenes name the class in lower case.
#pragma warning disable CS8981
[ScriptFacing]
public sealed class dirmove : Behaviour
{
    /// <summary>Distance per frame at full deflection (not scaled by the frame time).</summary>
    public const float Step = 0.01f;

    public Animator? animation;
    public string aniname = "";
    /// <summary>1: the 7-name table; 2: the 13-name table; anything else keeps <see cref="aniname"/>.</summary>
    public int type = 1;

    /// <summary>
    /// Stick angle in degrees: 0 full left, 90 up, 180 full right, 270 down. In the upper half only
    /// the horizontal deflection counts, in the lower half only the vertical one.
    /// </summary>
    public float CalculaAngle(float _joyPositionX, float _joyPositionY) => AngleOf(_joyPositionX, _joyPositionY);

    internal static float AngleOf(float h, float v)
    {
        if (h == 0f && v < -0.993f) return 270f;
        float b = 90f * v + 90f;
        float a = 90f * h + 90f;
        if (b < 90f)
        {
            if (a < 90f) a = b + 270f;
            else if (a > 90f) a = 270f - b;
            else a = 90f;
        }
        return a;
    }

    /// <summary>The 7-name table: "01" (down) to "07" (up); null where it has no entry.</summary>
    public static string? SevenNameFor(float a)
    {
        if (a > 260f && a < 280f) return "01";
        if (a >= 240f && a < 260f || a >= 280f && a < 300f) return "02";
        if (a >= 200f && a < 240f || a >= 300f && a < 330f) return "03";
        if (a >= 170f && a < 200f || a >= 330f && a < 360f) return "04";
        if (a >= 150f && a < 170f || a >= 10f && a < 30f) return "05";
        if (a >= 110f && a < 150f || a >= 30f && a < 80f) return "06";
        if (a >= 80f && a < 110f) return "07";
        return null;
    }

    /// <summary>The 13-name table: "1" (straight down) to "13" (up), 15° each; null where it has no entry.</summary>
    public static string? ThirteenNameFor(float a)
    {
        if (a == 270f) return "1";
        if (a >= 255f && a < 270f || a > 270f && a <= 285f) return "2";
        if (a >= 240f && a < 255f || a > 285f && a <= 300f) return "3";
        if (a >= 225f && a < 240f || a > 300f && a <= 315f) return "4";
        if (a >= 210f && a < 225f || a > 315f && a <= 330f) return "5";
        if (a >= 195f && a < 210f || a > 330f && a <= 345f) return "6";
        if (a >= 180f && a < 195f || a > 345f && a <= 360f) return "7";
        if (a >= 165f && a < 180f || a > 0f && a <= 15f) return "8";
        if (a >= 150f && a < 165f || a > 15f && a <= 30f) return "9";
        if (a > 135f && a < 150f || a > 30f && a <= 45f) return "10";
        if (a > 120f && a < 135f || a > 45f && a <= 60f) return "11";
        if (a > 105f && a < 120f || a > 60f && a <= 75f) return "12";
        if (a >= 90f && a < 105f || a > 75f && a < 90f) return "13";
        return null;
    }

    protected override void Update()
    {
        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        float a = AngleOf(h, v);
        var t = Transform;
        if (h > 0f) t.LocalRotation = Quaternion.Identity;
        else if (h < 0f)
        {
            t.LocalRotation = Quaternion.Euler(0f, 180f, 0f);
            h = -h;
        }
        var picked = type switch
        {
            1 => SevenNameFor(a),
            2 => ThirteenNameFor(a),
            _ => null,
        };
        if (picked != null) aniname = picked;
        AnimatorStates.Keep(animation, aniname);
        t.Translate(new Vector3(h * Step, 0f, -v * Step), Space.Self);
    }
}

/// <summary>Puts an animator in a state without restarting the state it already plays.</summary>
internal static class AnimatorStates
{
    public static void Keep(Animator? animator, string state)
    {
        if (animator is not { IsDestroyed: false } || string.IsNullOrEmpty(state)) return;
        if (animator.GetCurrentStateInfo(0).IsName(state)) return;
        animator.Play(state, 0);
    }
}
