// Records and init accessors on netstandard2.0, where the compiler needs this type declared.
namespace System.Runtime.CompilerServices;

static class IsExternalInit
{
}
