/*
 * Measures the frame cost of scrolling a long chat. It builds the chat scene in a temporary world,
 * gives it a made-up history, opens the screen and checks that the balloons are there. Frame then
 * injects one wheel step and advances the world; after an untimed warm-up, each round times a run
 * of frames. A round yields its own median and 99th percentile, and the report prints the median
 * of those over the rounds.
 */
using System.Diagnostics;
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

// A conversation of 200 messages on the headless UI, turned by the mouse wheel every frame (up for a while,
// then down), once its balloons are built: the engine's update + layout per frame and the bytes it allocates.
var frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 600;
// At least one round and one frame are needed, as the report indexes the sorted results and
// divides by their counts.
var rounds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 7;
const int Messages = 200;

var dir = Path.Combine(Path.GetTempPath(), "chatbench-" + Guid.NewGuid().ToString("N"));
var settings = new Settings();
settings.Set("content.dir", FindContent());
using var world = new World(new WorldOptions { DataDir = dir, ManualClock = true, Settings = settings, EchoLogToStderr = false });
world.MakeCurrent();
var ui = UiSystem.Attach(world, window: false);
ui.SetVirtualScreenSize(540, 960);

var root = Canvas.NewRoot("UIManager", 0);
var chat = ChatScene.Build(root.Transform);
for (var i = 0; i < 3; i++) world.Step(1 / 60.0);

var script = new QuestionAndAnswerAsset();
for (var i = 0; i < 10; i++) script.dataList.Add(new QuestionAndAnswerData { ID = i, Question = $"Question number {i}?", Answer = "An answer." });
var history = new List<ChatManager.TextChat>();
for (var i = 0; i < Messages; i++)
{
    // Odd messages are the bot's. For odd i, i % 4 is 1 or 3, so its replies are two or four
    // sentences long and the balloons get different amounts of text.
    var bot = i % 2 == 1;
    var text = bot
        ? string.Concat(Enumerable.Repeat("The lanterns sway and whisper in the dark. ", 1 + i % 4))
        : $"Question number {i % 10}?";
    history.Add(new ChatManager.TextChat(text, bot));
}
chat.OnShow();
// The history must be in place before the chat screen opens for this character, because the check
// below expects a balloon for each message.
chat.Conversations[ScaryCharacter.Velin] = history;
chat.scaryCharacter = ScaryCharacter.Velin;
var config = new CharacterConfig { NameCharacter = "Velin", scaryCharacter = ScaryCharacter.Velin, questionAndAnswerAsset = script };
chat.chatScreen!.SetCharacterConfig(config);
chat.chatScreen.OnShow();
var view = chat.chatScreen.chatView!;
// The scroll to the end and anything else the opening started.
for (var i = 0; i < 120; i++) world.Step(1 / 60.0);
// Counts active children only, and stops the run if the list is not complete, so that a shorter
// list cannot pass for a fast one.
var drawn = 0;
for (var i = 0; i < view.container!.ChildCount; i++)
    if (view.container.GetChild(i).SceneObject.ActiveSelf) drawn++;
if (drawn != Messages) throw new InvalidOperationException($"{drawn} balloons drawn, expected {Messages}");

var viewRect = view.GetComponent<LayoutRect>()!;
var scroll = view.ScrollRect!;
Span<Vector2> corners = stackalloc Vector2[4];
viewRect.GetWorldCorners(corners);
var canvasScale = root.GetComponent<Canvas>()!.ScaleFactor;
// Opposite corners give the middle of the view in canvas units. The scale factor turns it into
// pixels, and y is flipped to count from the top: on a 960-pixel screen at scale 1, a centre at y
// 300 becomes 660.
var centre = (corners[0] + corners[2]) / 2;
var at = new Vector2(centre.X * canvasScale, ui.ScreenSize.Y - centre.Y * canvasScale);

var times = new double[frames];
var medians = new List<double>();
var worst = new List<double>();
long bytes = 0;
var positions = new HashSet<float>();
var direction = 1f;
void Frame()
{
    // Up until the top, then down until the bottom.
    var p = scroll.VerticalNormalizedPosition;
    // Position 1 is the top and 0 the bottom. Between the two limits the direction keeps its last
    // value, so the list sweeps from end to end.
    if (p >= 0.999f) direction = -1f;
    else if (p <= 0.001f) direction = 1f;
    ui.InjectScroll(at, direction);
    world.Step(1 / 60.0);
}
for (var i = 0; i < 300; i++) Frame();
for (var r = 0; r < rounds; r++)
{
    var alloc0 = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < frames; i++)
    {
        var start = Stopwatch.GetTimestamp();
        Frame();
        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    // Read before the sorting and list additions below, so that their allocations are not counted
    // as the engine's.
    bytes += GC.GetAllocatedBytesForCurrentThread() - alloc0;
    positions.Add(MathF.Round(scroll.VerticalNormalizedPosition, 3));
    Array.Sort(times);
    medians.Add(times[frames / 2]);
    // With 600 frames the sorted array gives index 300 as the median and 594 as the 99th
    // percentile.
    worst.Add(times[frames * 99 / 100]);
}
medians.Sort();
worst.Sort();
Console.WriteLine($"{Messages} messages, content {scroll.Content!.Size.Y:F0} units tall, scrolled by the wheel every frame; {rounds} rounds of {frames} frames");
Console.WriteLine($"engine update + layout: median {medians[rounds / 2]:F4} ms/frame, p99 {worst[rounds / 2]:F4} ms/frame (goal <= 0.3 ms)");
Console.WriteLine($"managed bytes allocated per frame: {bytes / (double)(frames * rounds):F1} (goal 0)");
if (positions.Count < 2 && rounds > 1) Console.WriteLine("warning: the list did not move between rounds");
ui.Dispose();
try { Directory.Delete(dir, true); } catch (IOException) { }

static string FindContent()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
    {
        // Looks for the fonts folder inside, so that another directory named content on the way up
        // is passed over.
        var c = Path.Combine(d.FullName, "content");
        if (Directory.Exists(Path.Combine(c, "fonts"))) return c;
    }
    throw new DirectoryNotFoundException("no content/fonts above " + AppContext.BaseDirectory);
}
