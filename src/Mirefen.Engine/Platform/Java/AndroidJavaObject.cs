namespace Mirefen.Engine.Platform.Java;

/// <summary>
/// The desktop stand-in of the Java side: Java classes and objects are C# objects that answer calls by
/// method name; every call is recorded in <see cref="JavaCallLog"/> so tests can read what the host asked.
/// A call that the stand-in does not know raises <see cref="AndroidJavaException"/> ("NoSuchMethodError").
/// </summary>
public class AndroidJavaObject : IDisposable
{
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);

    public AndroidJavaObject(string className)
    {
        this.className = className;
        RawObject = JavaHeap.Add(this);
    }

    public string className { get; }

    /// <summary>The handle under which JNI-level calls (<see cref="AndroidJNI"/>) reach this object.</summary>
    public IntPtr RawObject { get; }

    public IntPtr GetRawObject() => RawObject;

    /// <summary>Teaches the stand-in a method (by name; overloads share one handler).</summary>
    public AndroidJavaObject Define(string method, Func<object?[], object?> body)
    {
        _methods[method] = body;
        return this;
    }

    public void SetField(string field, object? value) => _fields[field] = value;

    public T Call<T>(string methodName, params object?[] args) => (T)Invoke(methodName, args)!;

    public void Call(string methodName, params object?[] args) => Invoke(methodName, args);

    public T Get<T>(string fieldName)
    {
        JavaCallLog.Record($"{className}.{fieldName}");
        return _fields.TryGetValue(fieldName, out var value) ? (T)value! : throw new AndroidJavaException($"java.lang.NoSuchFieldError: {className}.{fieldName}");
    }

    internal object? Invoke(string methodName, object?[] args)
    {
        JavaCallLog.Record($"{className}.{methodName}({string.Join(", ", args.Select(Describe))})");
        if (!_methods.TryGetValue(methodName, out var body)) throw new AndroidJavaException($"java.lang.NoSuchMethodError: {className}.{methodName}");
        return body(args);
    }

    private static string Describe(object? arg) => arg switch
    {
        null => "null",
        string s => $"\"{s}\"",
        byte[] b => $"byte[{b.Length}]",
        AndroidJavaObject o => o.className,
        _ => arg.ToString() ?? "",
    };

    public virtual void Dispose() => JavaHeap.Remove(RawObject);
}
