namespace Lantern.Host;

/// <summary>One platform's way of calling the native side; argument lists hold 32-bit integers and texts.</summary>
public interface INativePlugins
{
    void Initialize();

    /// <summary>Calls the native method; no result. A failure is logged, never raised.</summary>
    void Call(string method, params object[] args);

    /// <summary>The native method's result as <typeparamref name="T"/>, or the default when the call fails or gives none.</summary>
    T Call<T>(string method, params object[] args);
}
