/// <summary>One native ad request of a slot loader; the service's answers are handed to the main thread first.</summary>
internal static class NativeAdRequest
{
    /// <summary>2 to the power min(3, exponent) seconds: 4, 8, 8... from the first exponent of 1.</summary>
    public static float BackOff(float exponent) => (float)Math.Pow(2, Math.Min(3f, exponent));

    public static void Start(Behaviour owner, string unit, Action<IDisplayAdNative> loaded, Action<string> failed, Action clicked, Action closed)
    {
        var queue = owner.World.MainThread;
        queue.Post(() =>
        {
            if (!owner.IsAlive) return;
            var loader = AdPlatform.Display.CreateNativeLoader(unit);
            loader.NativeAdLoaded += ad => queue.Post(() => { if (owner.IsAlive) loaded(ad); });
            loader.NativeAdFailedToLoad += message => queue.Post(() => { if (owner.IsAlive) failed(message); });
            loader.NativeAdClicked += () => queue.Post(() => { if (owner.IsAlive) clicked(); });
            loader.NativeAdClosed += () => queue.Post(() => { if (owner.IsAlive) closed(); });
            loader.Load();
        });
    }
}
