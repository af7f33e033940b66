/*
 * Checks how the tool flag is parsed and how ToolScenes.Run answers by exit code and text, without
 * opening a tool.
 */
using Corvane.App;
using Corvane.App.Tools;

namespace Corvane.Desktop.Tests;

public sealed class ToolLaunchTests
{
    /// <summary>
    /// IsType also fails on null, so arguments that yield no settings stop the test here.
    /// </summary>
    static LaunchSettings Parse(params string[] args)
    {
        var parsed = LaunchFlags.Parse(args, Path.GetTempPath(), TextWriter.Null, TextWriter.Null);
        return Assert.IsType<LaunchSettings>(parsed.Settings);
    }

    [Fact]
    public void Tool_flag_lists_opens_or_refuses_by_name()
    {
        // Null means no flag was given, while an empty name means the flag stood alone, which Run
        // answers with the list and exit code 0.
        Assert.Null(Parse().Tool);
        Assert.Equal("", Parse("--tool").Tool);
        var s = Parse("--tool", "path-editor", "--content", "somewhere");
        Assert.Equal(("path-editor", "somewhere"), (s.Tool, s.ContentSource));

        var output = new StringWriter();
        Assert.Equal(0, ToolScenes.Run("", Parse(), output, TextWriter.Null));
        Assert.Contains("path-editor", output.ToString());
        Assert.Contains("colliders", output.ToString());
        var error = new StringWriter();
        Assert.Equal(2, ToolScenes.Run("nope", Parse(), TextWriter.Null, error));
        Assert.Contains("no tool \"nope\"", error.ToString());
        error = new StringWriter();
        // The tool name is valid here, so the refusal comes from the folder.
        Assert.Equal(2, ToolScenes.Run("path-editor", Parse("--content", Path.GetTempPath()), TextWriter.Null, error));
        Assert.Contains("not a content source folder", error.ToString());
    }
}
