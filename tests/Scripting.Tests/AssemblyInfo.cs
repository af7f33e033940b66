using Corvane.Scripting;
using Corvane.Scripting.Tests.Samples;

// Types from "elsewhere" (here: plain classes without the attribute), declared the way
// the shell declares the engine types it lets the scripts use.
[assembly: ScriptExpose(typeof(Node))]
[assembly: ScriptExpose(typeof(Sprite))]
[assembly: ScriptExpose(typeof(Priority), Name = "LoadPriority")]
