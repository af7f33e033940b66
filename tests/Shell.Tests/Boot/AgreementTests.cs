/*
 * Checks the consent dialog against the real built-in template, without a boot host. Open builds
 * the dialog under the canvas of a fresh BootWorld, routes its answers into the shared events list
 * and steps one frame. The tests then call the click handlers directly and step frames by hand,
 * because page animations and destruction take effect only as engine time advances. With the
 * default step of 0.02 s, a frame count converts straight into animation time.
 */
using Corvane.Engine;

using Corvane.Shell.Boot;
using Corvane.Shell.Loading;

namespace Corvane.Shell.Tests.Boot;

public sealed class AgreementTests : IDisposable
{
    readonly BootWorld world = new();
    readonly List<string> events = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Sets the callback before the mode, so an answer given from then on lands in events. The
    /// closing frame lets the new object start before a test looks at it.
    /// </summary>
    Agreement Open(string mode)
    {
        var template = BuiltinResources.Load<SceneTemplateAsset>("agree/Agreement")!;
        var dialog = (SceneObject)EngineObject.Instantiate<EngineObject>(template, world.Canvas.Transform);
        var agreement = dialog.GetComponent<Agreement>()!;
        agreement.SetCallback(events.Add);
        agreement.SetMode(mode);
        world.Frames(1);
        return agreement;
    }

    /// <summary>
    /// Works because each page is a child named after its mode; a missing page fails on the null
    /// result of Find.
    /// </summary>
    bool Shown(Agreement a, string page) => a.Transform.Find(page)!.SceneObject.ActiveSelf;

    [Theory]
    [InlineData("start", "quit")]
    [InlineData("guide", "cancel")]
    public void Cancel_answers_by_mode_and_agree_answers_agree(string mode, string cancelAnswer)
    {
        var a = Open(mode);
        Assert.True(Shown(a, mode));
        Assert.Equal(mode == "start", Shown(a, "bg_start"));
        a.clickGuideCancel();
        Assert.Equal([cancelAnswer], events);
        // The answer arrives inside the click, but the dialog is gone only after a frame.
        world.Frames(1);
        Assert.False(EngineObject.IsAlive(a));

        // The first dialog is destroyed by now, so agreeing needs a second one; events keeps the
        // earlier answer in front.
        var b = Open(mode);
        b.clickGuideAgree();
        Assert.Equal([cancelAnswer, "agree"], events);
    }

    [Fact]
    public void Closing_a_policy_opened_from_the_request_returns_to_the_request()
    {
        var a = Open("start");
        a.clickPrivacy();
        world.Frames(15); // the page grows in over 0.2 s
        Assert.Equal("privacy", a.showed);
        Assert.False(Shown(a, "start"));
        Assert.Equal(Vector3.One, a.Transform.Find("privacy")!.LocalScale);

        a.clickClose();
        world.Frames(10); // shrinks away over 0.1 s
        Assert.True(EngineObject.IsAlive(a));
        Assert.False(Shown(a, "privacy"));
        Assert.True(Shown(a, "start"));
        Assert.Empty(events);
    }

    [Fact]
    public void Closing_a_dialog_opened_on_a_policy_destroys_it_after_the_page_shrank()
    {
        var a = Open("privacy");
        world.Frames(15);
        a.clickClose();
        // Two frames are 0.04 s of the 0.1 s shrink, so the dialog must still be alive here.
        world.Frames(2);
        Assert.True(EngineObject.IsAlive(a)); // still shrinking
        world.Frames(10);
        Assert.False(EngineObject.IsAlive(a));
    }

    [Fact]
    public void Closing_the_request_page_itself_destroys_the_dialog()
    {
        var a = Open("start");
        world.Frames(15);
        a.clickClose();
        world.Frames(12);
        Assert.False(EngineObject.IsAlive(a));
    }

    [Fact]
    public void Unknown_modes_are_logged_and_change_nothing()
    {
        var a = Open("sideways");
        Assert.Contains("agreement not support mode:sideways", world.Log.Infos);
        Assert.Equal("", a.mode);
        Assert.False(Shown(a, "start"));
        // Unlike an unknown mode, "close" is accepted and destroys the dialog.
        a.SetMode("close");
        world.Frames(1);
        Assert.False(EngineObject.IsAlive(a));
    }

    [Fact]
    public void Company_details_fill_the_placeholders()
    {
        var a = Open("privacy");
        Assert.Equal("星海捕鱼大作战", a.company.gameName);
        // Placeholders are written between # signs, as in #gameName#, so a text free of # has had
        // them all replaced.
        Assert.DoesNotContain("#", a.privacy!.Content);
        Assert.Contains("星海捕鱼大作战", a.privacy.Content);
        Assert.Contains("2026SR0012345", a.privacy.Content);
        Assert.Contains("科尔文互动娱乐有限公司", a.protocal!.Content);
        Assert.DoesNotContain("#", a.protocal.Content);
    }

    [Fact]
    public void A_package_without_a_company_entry_logs_and_empties_the_placeholders()
    {
        // Must come before Open, since the company record is looked up by this identifier.
        Application.Configure(new ApplicationSettings { Identifier = "com.example.unknown", DataPath = world.Data });
        var a = Open("privacy");
        Assert.Contains("在companys.json中未找到包相关信息:com.example.unknown", world.Log.Errors);
        Assert.Equal("", a.company.gameName);
        Assert.DoesNotContain("#gameName#", a.privacy!.Content);
    }

    [Fact]
    public void A_record_without_a_member_reads_it_as_empty()
    {
        var c = CompanyInfo.FromJson("""{"gameName":"G","companyName":"C"}""");
        Assert.Equal(("G", "", "", "C"), (c.gameName, c.simpleName, c.softNumber, c.companyName));
    }
}
