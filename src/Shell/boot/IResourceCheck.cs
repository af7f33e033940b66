// What the boot host needs from the hot-update component on its own scene object.
using System.Collections;
using Corvane.Engine;


namespace Corvane.Shell.Boot;

public interface IResourceCheck
{
    /// <summary>Brings content up to date, writing status into <paramref name="text"/> and progress into <paramref name="bar"/>.</summary>
    IEnumerator ResourceCheck(Text? text, Slider? bar, bool debug);

    /// <summary>Set once the check has ended when a package update took over.</summary>
    bool breakInitGame { get; }

    /// <summary>The script file table: module name + ".lua" to bytes.</summary>
    IReadOnlyDictionary<string, byte[]> GetLuaFileData();
}
