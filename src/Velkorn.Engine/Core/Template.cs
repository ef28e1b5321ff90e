namespace Velkorn.Engine;

/// <summary>
/// An object template: a factory that builds a fresh object tree. Copies made from it wake
/// (created, then enabled) only after the whole tree is built, so builders can set fields first.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    public Template(string name, Func<GameObject> build)
    {
        this.name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string name { get; }

    internal GameObject Build() => _build();

    public override string ToString() => name;
}
