using System.Collections.Concurrent;

namespace Mirefen.Engine.Platform.Java;

/// <summary>A Java class: static fields and static methods of the stand-in, looked up by class name.</summary>
public class AndroidJavaClass : AndroidJavaObject
{
    private static readonly ConcurrentDictionary<string, Action<AndroidJavaClass>> Definitions = new(StringComparer.Ordinal);

    public AndroidJavaClass(string className) : base(className)
    {
        if (Definitions.TryGetValue(className, out var define)) define(this);
    }

    /// <summary>Registers what a class offers; applied to every <see cref="AndroidJavaClass"/> of that name made later.</summary>
    public static void DefineClass(string className, Action<AndroidJavaClass> define) => Definitions[className] = define;

    public T GetStatic<T>(string fieldName) => Get<T>(fieldName);

    public T CallStatic<T>(string methodName, params object?[] args) => Call<T>(methodName, args);

    public void CallStatic(string methodName, params object?[] args) => Call(methodName, args);
}
