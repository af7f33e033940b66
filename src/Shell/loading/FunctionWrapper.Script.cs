// FunctionWrapper: the script-function side. Filled in when the script runtime's function
// handles are available; until then a wrapper only ever holds a native delegate.
namespace Corvane.Shell;

public sealed partial class FunctionWrapper
{
    bool HasScriptCallback => false;
    void CallScript(object? argument) { }
    void ClearScript() { }
    bool ScriptEquals(object? obj) => false;
}
