namespace System.Runtime.CompilerServices;

// Records need this marker, which netstandard2.0 lacks.
internal static class IsExternalInit;
