using Corvane.Engine.Skeletal;

namespace Corvane.Engine.Tests.Skeletal;

/// <summary>Small skeleton files written for the tests.</summary>
static class SkeletalFixtures
{
    /// <summary>A bone chain root → child → tip with rotation, scale and shear, and a slot on the tip.</summary>
    public const string Chain = """
    {
      "format": "corvane-skeleton", "version": 1, "name": "chain",
      "bones": [
        { "name": "root", "x": 10, "rotation": 90 },
        { "name": "child", "parent": "root", "x": 5, "scale": [2, 1] },
        { "name": "tip", "parent": "child", "x": 1, "shear": [0, 30] }
      ],
      "slots": [ { "name": "tip", "bone": "tip", "attachment": "dot" } ],
      "skins": [ { "name": "default", "attachments": [
        { "slot": "tip", "name": "dot", "width": 2, "height": 2 }
      ] } ]
    }
    """;

    /// <summary>
    /// Two bones and animations for playback tests: "up" turns the arm to 90° and moves it 20 right,
    /// "down" turns it to 0°, "loop" (0.5 s, looping use) fires "tick" at 0.05 and 0.45, "blink" shows attachment "b", "once" lasts 1 s.
    /// </summary>
    public const string Player = """
    {
      "format": "corvane-skeleton", "version": 1, "name": "player",
      "bones": [ { "name": "root" }, { "name": "arm", "parent": "root" } ],
      "slots": [ { "name": "arm", "bone": "arm", "attachment": "a" } ],
      "skins": [ { "name": "default", "attachments": [ { "slot": "arm", "name": "a", "width": 4, "height": 4 }, { "slot": "arm", "name": "b", "width": 2, "height": 2 } ] } ],
      "events": [ { "name": "tick", "int": 7 } ],
      "animations": [
        { "name": "up", "timelines": [
          { "type": "rotate", "bone": "arm", "keys": [ { "time": 0, "value": 90 }, { "time": 1, "value": 90 } ] },
          { "type": "translate", "bone": "arm", "keys": [ { "time": 0, "x": 20, "y": 0 } ] } ] },
        { "name": "down", "timelines": [
          { "type": "rotate", "bone": "arm", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 0 } ] } ] },
        { "name": "loop", "timelines": [
          { "type": "rotate", "bone": "arm", "keys": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 180 } ] },
          { "type": "event", "keys": [ { "time": 0.05, "event": "tick" }, { "time": 0.45, "event": "tick", "int": 9 } ] } ] },
        { "name": "blink", "timelines": [ { "type": "attachment", "slot": "arm", "keys": [ { "time": 0, "name": "b" } ] } ] },
        { "name": "once", "timelines": [
          { "type": "rotate", "bone": "arm", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 10 } ] } ] }
      ]
    }
    """;

    public static SkeletonData Read(string json) => SkeletonJson.Read(json, "test");
}
