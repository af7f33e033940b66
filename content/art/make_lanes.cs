#:project ../../src/Shell/Shell.csproj
// Remakes the room's fish lanes, paths 100 to 111 of luadata/Paths.lua (lane p of the game
// server is path 100 + p), with the path tool's own editing session and module writer, so the
// file stays the tool's and the other paths (the title scene's) are kept as they are:
//     dotnet run content/art/make_lanes.cs
// Lanes are in world units of the room's field: x across (the view shows -3.6 to 3.6), z up
// the field (the view shows 0 to 19.9; the HUD covers below 1.9 and above 18.4). Each runs from
// off one side to off the other, gently curved; its times are its lengths at 1 unit/s (the
// game scales them to each fish's life).
using Corvane.Shell.Authoring;
using Vector3 = Corvane.Engine.Vector3;

const int FirstLane = 100, Lanes = 12, Points = 7;
const float HalfLength = 5.4f;

var script = AppContext.GetData("EntryPointFilePath") as string;
PathFiles.AssetFolder = script != null ? Path.GetFullPath(Path.Combine(Path.GetDirectoryName(script)!, "..")) : "content";

var session = new PathEditSession { Speed = 1f };
if (!session.Load())
{
    Console.Error.WriteLine($"{PathFiles.PathModuleFile} did not load");
    return 1;
}
for (int p = 0; p < Lanes; p++)
{
    session.Select(FirstLane + p);
    while (session.Points.Count > 0) session.Delete(0);
    bool rightward = p % 2 == 0;
    float baseZ = 5f + p % 6 * 2.1f + (p >= 6 ? 1f : 0f);
    float sway = (p % 3 - 1) * 1f;
    float tilt = ((p * 37) % 120 - 60) / 64f;
    for (int k = 0; k < Points; k++)
    {
        float t = k / (float)(Points - 1);
        float x = -HalfLength + t * 2 * HalfLength;
        if (!rightward) x = -x;
        float z = baseZ + MathF.Sin(t * MathF.PI * (1 + p % 2)) * sway + (t - 0.5f) * tilt;
        session.Add(new Vector3(MathF.Round(x, 2) + 0f, 0f, MathF.Round(z, 2) + 0f));
    }
}
if (!session.Save()) return 1;
Console.WriteLine($"{Lanes} lanes written to {PathFiles.PathModuleFile}");
return 0;
