/*
 * Checks how an Animator stores its parameters: by name and kind, with triggers that stay set
 * until they are consumed or reset. Each test takes a fresh animator from NewAnimator and only
 * sets and reads values, running no frame.
 */
using Purrline.Platform.Animation;
using Purrline.Platform.Tests.Scene;

namespace Purrline.Platform.Tests.Animation;

public sealed class AnimatorTests
{
    private static Animator NewAnimator() => Worlds.NewHost().World.Create("cat").AddComponent<Animator>();

    [Fact]
    public void Bools_floats_and_triggers_of_one_name_are_kept_apart_and_past_the_first_few()
    {
        var anim = NewAnimator();
        anim.SetBool("walk", true);
        anim.SetFloat("walk", 0.25f);
        anim.SetTrigger("walk");
        // More parameters than the animator first has room for; a name made at run time matches a literal one.
        for (var i = 0; i < 6; i++) anim.SetFloat("f" + i, i);
        // Concat builds a new string object, so this overwrites the first "walk" only if names are
        // compared by content, not by reference.
        anim.SetBool(string.Concat("wa", "lk"), false);

        Assert.False(anim.GetBool("walk"));
        Assert.Equal(0.25f, anim.GetFloat("walk"));
        Assert.True(anim.IsTriggerSet("walk"));
        Assert.Equal(5f, anim.GetFloat("f5"));
        // The name exists as a float only; asked for as a bool it gives the default.
        Assert.False(anim.GetBool("f5"));
        Assert.Equal(0f, anim.GetFloat("none"));
        Assert.Equal(new Dictionary<string, bool> { ["walk"] = false }, anim.Bools);
        // "walk" and f0 to f5 make 7; reading "none" above must not have added an entry.
        Assert.Equal(7, anim.Floats.Count);
    }

    [Fact]
    public void A_trigger_set_twice_is_consumed_once_and_the_others_stay()
    {
        var anim = NewAnimator();
        anim.SetFloat("offset", 0.5f);
        anim.SetTrigger("0");
        anim.SetTrigger("1");
        anim.SetTrigger("0");
        Assert.True(anim.AnyTriggerSet);

        Assert.True(anim.ConsumeTrigger("0"));
        // Setting "0" twice left a single mark, not a count, so the second attempt finds nothing.
        Assert.False(anim.ConsumeTrigger("0"));
        Assert.Equal(["1"], anim.Triggers);
        Assert.Equal(0.5f, anim.GetFloat("offset"));

        anim.ResetTrigger("1");
        Assert.False(anim.AnyTriggerSet);
        Assert.False(anim.ConsumeTrigger("1"));
        // Removing triggers must leave the float set beside them untouched.
        Assert.Equal(0.5f, anim.GetFloat("offset"));
    }

    [Fact]
    public void A_missing_name_is_refused_by_name()
    {
        var anim = NewAnimator();
        Assert.Equal("name", Assert.Throws<ArgumentNullException>(() => anim.SetBool(null!, true)).ParamName);
        Assert.Equal("name", Assert.Throws<ArgumentNullException>(() => anim.GetFloat(null!)).ParamName);
    }
}
