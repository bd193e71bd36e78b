namespace Pelorin;

/// <summary>
/// The session's modules as the boot made them (<c>ModuleRegistry</c>), for code that asks for one by its class;
/// the session holds them by this face, so nothing below the boot names the boot's registry.
/// </summary>
public interface IModules
{
    /// <summary>The core modules, made with the registry.</summary>
    IReadOnlyList<IModule?> CoreModules { get; }

    /// <summary>The game modules once they are made, else null.</summary>
    IReadOnlyList<IModule?>? GameModules { get; }

    /// <summary>The module of class <typeparamref name="T"/> (core or game), or null while none exists.</summary>
    T? Get<T>() where T : class;
}
