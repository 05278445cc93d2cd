namespace Mirefen.Engine.Platform.Java;

/// <summary>What the Java side raises: the Java exception's class and message, as Java would give them.</summary>
public sealed class AndroidJavaException(string message) : Exception(message);
