namespace Mirefen.Engine.Platform.Java;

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
