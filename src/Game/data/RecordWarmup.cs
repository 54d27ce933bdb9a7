/// <summary>
/// Reads and writes each saved record's type once on a worker thread, so the serializer has its tables ready
/// before "Loading" loads the records on the frame thread.
/// </summary>
public static class RecordWarmup
{
    public static Task Start() => Task.Run(() =>
    {
        Warm(new DataSaveUser());
        Warm(new DataSaveIllusion());
        Warm(new CurrencySave());
        Warm(new LevelSave());
    });

    private static void Warm<T>(T record) where T : class
        => RecordCodec.TryDecode<T>(RecordCodec.Encode(record), out _, out _);
}
