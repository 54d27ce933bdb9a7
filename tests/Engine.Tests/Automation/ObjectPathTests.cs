/*
 * Pins down how an ObjectPath is parsed, which object it finds and what it reports when it finds
 * none. Fixture builds one small hierarchy with repeated names, inactive objects and a kept root,
 * and the resolving tests look paths up in it. Failures are checked in both forms: TryParse and
 * the Resolve overload with an out argument hand the reason back, while Parse and the plain
 * Resolve throw ScriptError.
 */
using MurmurManor.Engine.Automation;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tests.Support;

namespace MurmurManor.Engine.Tests.Automation;

public class ObjectPathTests
{
    // UIManager
    //   ScreenHome        BtnBack (itself inactive)
    //   PopupSetting      (inactive)  Close, BtnBack
    //   ScreenCall        Panel/BtnBack, BtnBack
    //   Item, Item        the second holds Leaf
    // Kept               (a kept root)  Leaf
    private static TestWorld Fixture()
    {
        // The world comes first because the objects are constructed without being given one, and
        // are later searched for in this world. The caller disposes it.
        var t = new TestWorld();
        var ui = new SceneObject("UIManager");
        var home = new SceneObject("ScreenHome", ui.Transform);
        new SceneObject("BtnBack", home.Transform).SetActive(false);
        var popup = new SceneObject("PopupSetting", ui.Transform);
        new SceneObject("Close", popup.Transform);
        new SceneObject("BtnBack", popup.Transform);
        // Close and BtnBack are not switched off themselves; they count as inactive in the search
        // because their parent is.
        popup.SetActive(false);
        var call = new SceneObject("ScreenCall", ui.Transform);
        new SceneObject("BtnBack", new SceneObject("Panel", call.Transform).Transform);
        new SceneObject("BtnBack", call.Transform);
        new SceneObject("Item", ui.Transform);
        new SceneObject("Leaf", new SceneObject("Item", ui.Transform).Transform);
        var kept = new SceneObject("Kept");
        new SceneObject("Leaf", kept.Transform);
        kept.KeepAcrossLoads();
        return t;
    }

    /// <summary>
    /// A single slash steps to a direct child and a double slash to any depth below, never to the
    /// starting object itself. #n picks the nth match counting from 1, and no number means the
    /// first. Each step settles on one object without going back: UIManager/Item/Leaf finds
    /// nothing, because the first Item has no Leaf, although the second has.
    /// </summary>
    [Theory]
    // Active matches first, in hierarchy order, then the inactive ones in hierarchy order.
    [InlineData("UIManager//BtnBack", "UIManager/ScreenCall/Panel/BtnBack")]
    [InlineData("UIManager//BtnBack#2", "UIManager/ScreenCall/BtnBack")]
    [InlineData("UIManager//BtnBack#3", "UIManager/ScreenHome/BtnBack")]
    [InlineData("UIManager//BtnBack#4", "UIManager/PopupSetting/BtnBack")]
    [InlineData("UIManager//BtnBack#5", null)]
    [InlineData("UIManager//ScreenCall/BtnBack", "UIManager/ScreenCall/BtnBack")]
    [InlineData("UIManager/ScreenCall//BtnBack", "UIManager/ScreenCall/Panel/BtnBack")]
    [InlineData("UIManager//Close", "UIManager/PopupSetting/Close")]
    [InlineData("UIManager/Item#2/Leaf", "UIManager/Item/Leaf")]
    [InlineData("UIManager//Item#2//Leaf", "UIManager/Item/Leaf")]
    [InlineData("UIManager/Item/Leaf", null)]
    [InlineData("UIManager/BtnBack", null)]
    [InlineData("UIManager//UIManager", null)]
    [InlineData("UIManager//Nope", null)]
    [InlineData("Nope//BtnBack", null)]
    // From the start: every root, loaded scenes before kept objects, roots included.
    [InlineData("//Leaf", "UIManager/Item/Leaf")]
    [InlineData("//Leaf#2", "Kept/Leaf")]
    [InlineData("//UIManager", "UIManager")]
    [InlineData("Kept/Leaf", "Kept/Leaf")]
    public void ResolvesToTheObjectAPersonWouldMean(string path, string? expected)
    {
        using var t = Fixture();
        var found = ObjectPath.Parse(path).Resolve(t.World, out var missing);
        // PathOf writes plain names without #n, so the Leaf under the second Item reads
        // UIManager/Item/Leaf, a path that would not find it again.
        Assert.Equal(expected, found == null ? null : ObjectPath.PathOf(found));
        // The reason must be set exactly when nothing was found.
        Assert.Equal(expected == null, missing != null);
    }

    /// <summary>
    /// The message quotes the whole path, then names the step that failed and the object it was
    /// searched under. A first step that fails has no such object and is reported as a missing
    /// root.
    /// </summary>
    [Theory]
    [InlineData("UIManager//Nope", "no object 'UIManager//Nope' (no 'Nope' at any depth under 'UIManager')")]
    [InlineData("UIManager/Item#3", "no object 'UIManager/Item#3' (no 'Item#3' under 'UIManager')")]
    [InlineData("Nope/A", "no object 'Nope/A' (no root 'Nope')")]
    public void MissingObjectSaysWhereTheSearchStopped(string path, string message)
    {
        using var t = Fixture();
        Assert.Equal(message, Assert.Throws<ScriptError>(() => ObjectPath.Parse(path).Resolve(t.World)).Message);
    }

    /// <summary>
    /// The rejected forms are an empty path or step, a slash at the end, a single slash at the
    /// start, a number without a name, a number below 1, a bare hash at the end and a number too
    /// large for an int.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("///")]
    [InlineData("A//")]
    [InlineData("A/")]
    [InlineData("/A")]
    [InlineData("A///B")]
    [InlineData("#0")]
    [InlineData("#2")]
    [InlineData("A/B#0")]
    [InlineData("A//B#-1")]
    [InlineData("A#")]
    [InlineData("A#99999999999")]
    public void MalformedPathsAreRejected(string path)
    {
        Assert.False(ObjectPath.TryParse(path, out var parsed, out var error));
        Assert.Null(parsed);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Throws<ScriptError>(() => ObjectPath.Parse(path));
    }

    /// <summary>
    /// Only digits after the hash make it an index. Here "one" is not a number, so the step looks
    /// for an object whose name is the whole of "Odd#one".
    /// </summary>
    [Fact]
    public void HashWithoutANumberIsPartOfTheName()
    {
        using var t = Fixture();
        var odd = new SceneObject("Odd#one", t.World.Scenes.FindPath("UIManager")!.Transform);
        Assert.Same(odd, ObjectPath.Parse("UIManager/Odd#one").Resolve(t.World));
    }
}
