using System.Collections.Concurrent;

namespace Mirefen.Engine.Java;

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

public sealed class AndroidJavaException(string message) : Exception(message);

/// <summary>The last 10 000 calls made into the Java stand-in, in order (tests read and clear it).</summary>
public static class JavaCallLog
{
    private static readonly ConcurrentQueue<string> Calls = new();

    public static void Record(string call)
    {
        Calls.Enqueue(call);
        while (Calls.Count > 10_000) Calls.TryDequeue(out _);
    }

    public static string[] Snapshot() => Calls.ToArray();

    public static void Clear() => Calls.Clear();
}

/// <summary>Handles for JNI-level access: objects, classes, method ids and Java arrays.</summary>
internal static class JavaHeap
{
    private static readonly ConcurrentDictionary<IntPtr, object> Objects = new();
    private static long _next;

    public static IntPtr Add(object value)
    {
        var handle = new IntPtr(Interlocked.Increment(ref _next));
        Objects[handle] = value;
        return handle;
    }

    public static T? Get<T>(IntPtr handle) where T : class => Objects.TryGetValue(handle, out var value) ? value as T : null;

    public static void Remove(IntPtr handle) => Objects.TryRemove(handle, out _);

    public static int Count => Objects.Count;
}

/// <summary>The JNI calls the host makes by hand (arrays, method ids), over the stand-in's handles.</summary>
public static class AndroidJNI
{
    private sealed record JavaClassRef(string Name);

    private sealed record MethodRef(string ClassName, string Name, string Signature);

    private sealed class JavaByteArray(byte[] bytes)
    {
        public byte[] Bytes { get; } = bytes;
    }

    /// <summary>Live local references (arrays, classes, method ids); a test can check nothing leaks.</summary>
    public static int LiveReferences => JavaHeap.Count;

    public static IntPtr NewByteArray(int length)
    {
        JavaCallLog.Record($"JNI.NewByteArray({length})");
        return JavaHeap.Add(new JavaByteArray(new byte[Math.Max(0, length)]));
    }

    public static byte[] FromByteArray(IntPtr array)
    {
        JavaCallLog.Record("JNI.FromByteArray");
        return JavaHeap.Get<JavaByteArray>(array)?.Bytes.ToArray() ?? [];
    }

    public static void DeleteLocalRef(IntPtr reference)
    {
        JavaCallLog.Record("JNI.DeleteLocalRef");
        JavaHeap.Remove(reference);
    }

    public static IntPtr FindClass(string name)
    {
        JavaCallLog.Record($"JNI.FindClass(\"{name}\")");
        return JavaHeap.Add(new JavaClassRef(name.Replace('/', '.')));
    }

    public static IntPtr GetMethodID(IntPtr javaClass, string name, string signature)
    {
        JavaCallLog.Record($"JNI.GetMethodID(\"{name}\", \"{signature}\")");
        var cls = JavaHeap.Get<JavaClassRef>(javaClass) ?? throw new AndroidJavaException("java.lang.NoClassDefFoundError");
        return JavaHeap.Add(new MethodRef(cls.Name, name, signature));
    }

    /// <summary>Calls an int-returning method; Java byte arrays among the arguments are passed by handle.</summary>
    public static int CallIntMethod(IntPtr obj, IntPtr method, params IntPtr[] args)
    {
        var target = JavaHeap.Get<AndroidJavaObject>(obj) ?? throw new AndroidJavaException("java.lang.NullPointerException");
        var m = JavaHeap.Get<MethodRef>(method) ?? throw new AndroidJavaException("java.lang.NoSuchMethodError");
        var values = args.Select(a => (object?)JavaHeap.Get<JavaByteArray>(a)?.Bytes ?? a).ToArray();
        return (int)target.Invoke(m.Name, values)!;
    }
}
