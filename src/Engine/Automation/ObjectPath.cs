using System.Globalization;
using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.Automation;

/// <summary>
/// A script's name for one object: names from a scene root separated by '/'; "Name#2" is the second sibling of
/// that name; "//" before a name searches at any depth below (from a path's start: every root and below), in
/// hierarchy order, objects active in the hierarchy before inactive ones, so "A//B#2" is the second of that order.
/// </summary>
public sealed class ObjectPath
{
    private readonly struct Step(string name, int nth, bool anyDepth)
    {
        public readonly string Name = name;
        public readonly int Nth = nth;
        public readonly bool AnyDepth = anyDepth;

        public override string ToString() => Nth > 1 ? Name + "#" + Nth.ToString(CultureInfo.InvariantCulture) : Name;
    }

    private readonly Step[] _steps;

    private ObjectPath(string text, Step[] steps)
    {
        Text = text;
        _steps = steps;
    }

    public string Text { get; }

    /// <summary>Reads a path; on failure <paramref name="error"/> says what is wrong with it.</summary>
    public static bool TryParse(string text, out ObjectPath? path, out string? error)
    {
        path = null;
        error = null;
        if (text.Length == 0)
        {
            error = "empty object path";
            return false;
        }
        var steps = new List<Step>();
        var i = 0;
        var anyDepth = false;
        if (text.StartsWith("//", StringComparison.Ordinal))
        {
            anyDepth = true;
            i = 2;
        }
        while (true)
        {
            var slash = text.IndexOf('/', i);
            var end = slash < 0 ? text.Length : slash;
            if (end == i)
            {
                error = i == 0 ? $"'{text}' starts with a single '/'" : $"'{text}' has an empty name";
                return false;
            }
            if (!TryParseStep(text[i..end], anyDepth, out var step, out error))
            {
                error = $"'{text}': {error}";
                return false;
            }
            steps.Add(step);
            if (slash < 0) break;
            anyDepth = slash + 1 < text.Length && text[slash + 1] == '/';
            i = slash + (anyDepth ? 2 : 1);
            if (i >= text.Length)
            {
                error = $"'{text}' ends with '/'";
                return false;
            }
        }
        path = new ObjectPath(text, steps.ToArray());
        return true;
    }

    /// <summary>Reads a path, or throws <see cref="ScriptError"/> saying what is wrong with it.</summary>
    public static ObjectPath Parse(string text)
        => TryParse(text, out var path, out var error) ? path! : throw new ScriptError(error!);

    // "Name#n" counts siblings from 1; a '#' followed by anything but a number is part of the name.
    private static bool TryParseStep(string part, bool anyDepth, out Step step, out string? error)
    {
        step = default;
        error = null;
        var name = part;
        var nth = 1;
        var hash = part.LastIndexOf('#');
        if (hash >= 0)
        {
            var number = part[(hash + 1)..];
            if (number.Length == 0)
            {
                error = "a number must follow '#'";
                return false;
            }
            if (int.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            {
                if (n < 1)
                {
                    error = "siblings count from #1";
                    return false;
                }
                name = part[..hash];
                nth = n;
                if (name.Length == 0)
                {
                    error = "no name before '#'";
                    return false;
                }
            }
            else if (number.All(char.IsAsciiDigit))
            {
                error = "the number after '#' is too large";
                return false;
            }
        }
        step = new Step(name, nth, anyDepth);
        return true;
    }

    /// <summary>The object the path names among the world's loaded scenes and kept objects, or null with <paramref name="missing"/> saying where the search stopped.</summary>
    public SceneObject? Resolve(World world, out string? missing)
    {
        var roots = new List<SceneObject>();
        world.Scenes.GetAllRoots(roots);
        SceneObject? current = null;
        foreach (var step in _steps)
        {
            var next = current == null ? FromRoots(roots, step) : Below(current, step);
            if (next == null)
            {
                var under = current == null ? "" : $" under '{PathOf(current)}'";
                missing = step.AnyDepth ? $"no '{step}' at any depth{under}"
                    : current == null ? $"no root '{step}'" : $"no '{step}'{under}";
                return null;
            }
            current = next;
        }
        missing = null;
        return current;
    }

    /// <summary>The object the path names, or throws <see cref="ScriptError"/> saying where the search stopped.</summary>
    public SceneObject Resolve(World world)
        => Resolve(world, out var missing) ?? throw new ScriptError($"no object '{Text}' ({missing})");

    private static SceneObject? FromRoots(List<SceneObject> roots, Step step)
    {
        if (!step.AnyDepth) return NthNamed(roots, step);
        var nth = step.Nth;
        for (var pass = 0; pass < 2; pass++)
        {
            var active = pass == 0;
            foreach (var root in roots)
                if (Search(root, step.Name, active, ref nth, includeSelf: true) is { } found) return found;
        }
        return null;
    }

    private static SceneObject? Below(SceneObject parent, Step step)
    {
        if (step.AnyDepth)
        {
            var nth = step.Nth;
            return Search(parent, step.Name, true, ref nth, includeSelf: false)
                ?? Search(parent, step.Name, false, ref nth, includeSelf: false);
        }
        var children = new List<SceneObject>(parent.Transform.ChildCount);
        for (var i = 0; i < parent.Transform.ChildCount; i++) children.Add(parent.Transform.GetChild(i).SceneObject);
        return NthNamed(children, step);
    }

    private static SceneObject? NthNamed(List<SceneObject> candidates, Step step)
    {
        var nth = step.Nth;
        foreach (var c in candidates)
            if (c.IsAlive && c.Name == step.Name && --nth == 0) return c;
        return null;
    }

    // Depth-first pre-order; counts down only the matches of the wanted activity, so a second pass over the
    // inactive ones continues the count where the active ones left it.
    private static SceneObject? Search(SceneObject obj, string name, bool active, ref int nth, bool includeSelf)
    {
        if (!obj.IsAlive) return null;
        if (includeSelf && obj.Name == name && obj.ActiveInHierarchy == active && --nth == 0) return obj;
        for (var i = 0; i < obj.Transform.ChildCount; i++)
            if (Search(obj.Transform.GetChild(i).SceneObject, name, active, ref nth, includeSelf: true) is { } found) return found;
        return null;
    }

    /// <summary>The full path of an object from its root, as the trace names it.</summary>
    public static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t != null; t = t.Parent) names.Insert(0, t.Name);
        return string.Join('/', names);
    }

    public override string ToString() => Text;
}
