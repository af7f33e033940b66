// Records and init accessors on netstandard2.0, which the compiler hosts generators on.
namespace System.Runtime.CompilerServices;

internal static class IsExternalInit
{
}
