namespace Pebblegap.Engine.Platform.Bridge;

/// <summary>
/// A reference held on the Java side (a class or an object). It keeps the Java value alive until released,
/// so every handle must be disposed; disposing twice is harmless.
/// </summary>
public abstract class JavaHandle : IDisposable
{
    private protected JavaHandle(IJavaBridge owner, string name, object? native)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentException.ThrowIfNullOrEmpty(name);
        Owner = owner;
        Name = name;
        Native = native;
    }

    /// <summary>The bridge that made the handle and releases it.</summary>
    public IJavaBridge Owner { get; }

    /// <summary>The class name, or a short description of the object (for logs and call records).</summary>
    public string Name { get; }

    /// <summary>Whatever the bridge keeps for the Java reference; only the bridge reads it.</summary>
    public object? Native { get; }

    public bool IsReleased { get; private set; }

    /// <summary>Marks the handle released; true the first time. Bridges call it from Release before freeing the reference.</summary>
    public bool MarkReleased()
    {
        if (IsReleased) return false;
        IsReleased = true;
        return true;
    }

    public void Dispose()
    {
        if (IsReleased) return;
        Owner.Release(this);
        // A bridge that forgot to mark it still leaves the handle unusable.
        IsReleased = true;
    }

    public override string ToString() => Name;
}

/// <summary>A Java class, for its static fields and methods.</summary>
public sealed class JavaClassHandle : JavaHandle
{
    public JavaClassHandle(IJavaBridge owner, string className, object? native = null) : base(owner, className, native) { }
}

/// <summary>A Java object.</summary>
public sealed class JavaObjectHandle : JavaHandle
{
    public JavaObjectHandle(IJavaBridge owner, string name, object? native = null) : base(owner, name, native) { }
}

/// <summary>A call into Java failed (missing class, field or method, or an exception thrown there).</summary>
public sealed class JavaCallException : Exception
{
    public JavaCallException(string message) : base(message) { }
    public JavaCallException(string message, Exception inner) : base(message, inner) { }
}
