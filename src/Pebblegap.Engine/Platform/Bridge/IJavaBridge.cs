namespace Pebblegap.Engine.Platform.Bridge;

/// <summary>
/// Calls into a phone's Java API: open a class, read its static fields, call methods on objects.
/// Arguments are boxed Java primitives (int, long), strings or object handles; a bridge picks the Java
/// signature from their types, so a long must be passed as a long. Failures throw JavaCallException.
/// Every handle returned must be released (Dispose or Release).
/// </summary>
public interface IJavaBridge
{
    JavaClassHandle OpenClass(string className);

    int GetStaticInt(JavaClassHandle cls, string field);
    JavaObjectHandle? GetStaticObject(JavaClassHandle cls, string field);

    /// <summary>Calls a method returning an object; null for a Java null.</summary>
    JavaObjectHandle? CallObject(JavaObjectHandle target, string method, params object[] args);
    bool CallBool(JavaObjectHandle target, string method, params object[] args);
    void CallVoid(JavaObjectHandle target, string method, params object[] args);
    JavaObjectHandle? CallStaticObject(JavaClassHandle cls, string method, params object[] args);

    void Release(JavaHandle handle);

    /// <summary>The host's player class, whose static "currentActivity" is the running activity.</summary>
    string PlayerClassName { get; }
}
