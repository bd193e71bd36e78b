namespace Pelorin.Tests.Architecture;

/// <summary>
/// The folder-stack guard on a small project of its own: a use up the stack is found by the declaration it means,
/// a same-spelled name that means something else is not, members of a type written across folders count for their
/// own part, circles of subfolders are named with the uses that close them, and the debts file is held to its form.
/// </summary>
public sealed class FolderStackGuardTests : IDisposable
{
    static readonly string[] Stack = ["Low", "High"];
    readonly string _root = Path.Combine(Path.GetTempPath(), "pelorin-guard-" + Guid.NewGuid().ToString("N"));

    public FolderStackGuardTests()
    {
        Write("Fix.csproj", "<Project Sdk=\"Microsoft.NET.Sdk\" />");
        Write("obj/Debug/Fix.GlobalUsings.g.cs", "global using System;");
        Write("High/Switch.cs", "namespace Fix;\npublic class Switch { }");
        Write("High/Lamp.Dimmer.cs", "namespace Fix;\npublic partial class Lamp\n{\n    public void Dim() { }\n}");
        Write("Low/Lamp.cs", "namespace Fix;\npublic partial class Lamp\n{\n    public static int Glow() => 1;\n    public Switch? Wire;\n}");
        // A field spelled like the type above: it names nothing of High.
        Write("Low/Plug.cs", "namespace Fix;\npublic class Plug\n{\n    public int Switch;\n    public int Read() => Switch + Lamp.Glow();\n}");
        Write("Low/Room.cs", "namespace Fix;\npublic class Room\n{\n    public void Dark() => new Lamp().Dim();\n}");
        Write("Low/A/Apple.cs", "namespace Fix;\npublic class Apple { public Banana? Next; }");
        Write("Low/B/Banana.cs", "namespace Fix;\npublic class Banana { public Apple? Next; }");
        Write("Low/C/Cherry.cs", "namespace Fix;\npublic class Cherry { public Apple? Next; }");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    void Write(string path, string text)
    {
        var full = Path.Combine(_root, "src", "Fix", path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    List<string> Check(params string[] debtLines)
    {
        var debtsPath = Path.Combine(_root, "debts.txt");
        File.WriteAllLines(debtsPath, debtLines);
        var debts = FolderDebts.Read(debtsPath);
        var bound = SourceImports.Of(_root, "Fix", Stack);
        Assert.Empty(bound.Unbound);
        return [.. debts.Problems, .. debts.Check("Fix", FolderStackTests.StackBreaks(bound, Stack), FolderStackTests.SubfolderCycles(bound))];
    }

    [Fact]
    public void Uses_up_the_stack_and_circles_are_found_by_what_the_names_mean()
    {
        var problems = Check();
        Assert.Equal(
        [
            "src/Fix/Low/Lamp.cs:5: Switch lives in High, above Low in Fix's folder stack",
            "src/Fix/Low/Room.cs:4: Lamp.Dim lives in High, above Low in Fix's folder stack",
            "Fix: folders of one top folder use each other in a circle: Low/A <-> Low/B\n" +
            "  Low/A -> Low/B: Banana at src/Fix/Low/A/Apple.cs:2\n" +
            "  Low/B -> Low/A: Apple at src/Fix/Low/B/Banana.cs:2",
        ], problems);
    }

    [Fact]
    public void Debts_pass_what_they_own_and_fail_what_is_paid_or_has_no_reason()
    {
        Assert.Empty(Check(
            "# owed",
            "Fix: Low -> High: Lamp.Dim, Switch  # the lamp is still wired from below",
            "Fix: cycle Low/A <-> Low/B  # fruit"));

        Assert.Equal(
        [
            "debts.txt:2: give the debt its reason after '#': Fix: cycle Low/A <-> Low/B",
            "debts.txt:3: not 'Project: From -> To: Symbol, ...' nor 'Project: cycle a <-> b': Fix: Low -> High  # no list",
            "no longer happens, delete Socket from 'Fix: Low -> High' in debts.txt",
            "no longer happens, delete line 4 'Fix: High -> Low' from debts.txt",
        ], Check(
            "Fix: Low -> High: Lamp.Dim, Socket, Switch  # one paid",
            "Fix: cycle Low/A <-> Low/B",
            "Fix: Low -> High  # no list",
            "Fix: High -> Low: Lamp  # never was"));
    }
}
