using System.Numerics;
using MurmurManor.Engine.Camera;
using MurmurManor.Engine.Permissions;

/// <summary>
/// The player's own camera in a small window over the call. The machine's cameras carry no facing, so the
/// first one listed counts as the front camera and the second, if any, as the back one.
/// </summary>
public class CameraPreview : SetupBehaviour
{
    // A feed reports this size until its first real picture arrives.
    private const int NO_FRAME_SIZE = 16;

    private static readonly Vector3 FrontScale = new(1, -1, 1);
    private static readonly Vector3 BackScale = new(-1, -1, 1);

    public SceneObject? AvatarNull;
    public CameraFeed? cameraTexture { get; private set; }
    public RawImage? rawImage;
    public FadeGroup? canvasGroup;
    public string? frontCamName;
    public string? behindCamName;
    public bool camFrontOpen;

    public void Init() => StartTask(IEStart());

    public void StartCamera() => StartTask(IEStartCamera());

    public void Stop()
    {
        // A start still waiting for its first picture must not show it after the call.
        StopAllTasks();
        if (cameraTexture == null || !cameraTexture.IsPlaying) return;
        Log.Error("1: stop preview camera");
        cameraTexture.Stop();
    }

    public void FlipCamera()
    {
        // One camera, or none: there is nothing to switch to.
        if (frontCamName == null || behindCamName == null) return;
        StartTask(IEFlipCamera());
    }

    public void TurnOnOffCamera(bool turnOff) => StartTask(IETurnOffCamera(turnOff));

    public void RotateCam()
    {
        Log.Info("1 : on touch");
        var angle = cameraTexture?.VideoRotationAngle ?? 0;
        Transform.LocalEulerAngles += new Vector3(0, angle, 0);
    }

    private IEnumerator IEStart()
    {
        if (!Permissions.HasUserAuthorizedPermission(World, Permissions.Camera))
        {
            Permissions.RequestUserPermission(World, Permissions.Camera, null);
            yield return Wait.Until(() => Permissions.HasUserAuthorizedPermission(World, Permissions.Camera));
        }
        frontCamName = null;
        behindCamName = null;
        var devices = CameraFeed.ListDevices(World);
        if (devices.Count > 0) frontCamName = devices[0].Name;
        if (devices.Count > 1) behindCamName = devices[1].Name;
        yield return IEStartCamera();
    }

    private IEnumerator IEStartCamera()
    {
        if (frontCamName == null)
        {
            AvatarNull?.SetActive(true);
            yield break;
        }
        camFrontOpen = true;
        AvatarNull?.SetActive(false);
        yield return Open(frontCamName, FrontScale);
    }

    private IEnumerator IEFlipCamera()
    {
        cameraTexture?.Stop();
        camFrontOpen = !camFrontOpen;
        yield return Open(SelectedName(), camFrontOpen ? FrontScale : BackScale);
    }

    private IEnumerator IETurnOffCamera(bool turnOff)
    {
        Log.Info("1 :IETurnOffCamera ");
        if (turnOff)
        {
            FrameWorkUtility.SetActive(canvasGroup, false, 0);
            yield return Wait.Seconds(0.5f);
            cameraTexture?.Stop();
            yield break;
        }
        // With no camera there is no feed to bring back; the placeholder shows again with the window.
        if (frontCamName != null)
        {
            cameraTexture?.Stop();
            yield return Open(SelectedName(), camFrontOpen ? FrontScale : BackScale);
        }
        FrameWorkUtility.SetActive(canvasGroup, true, 0);
    }

    private string? SelectedName() => camFrontOpen ? frontCamName : behindCamName;

    private IEnumerator Open(string? device, Vector3 scale)
    {
        if (rawImage != null) rawImage.Transform.LocalScale = scale;
        var feed = new CameraFeed(device);
        cameraTexture = feed;
        feed.Start();
        yield return Wait.Until(() => feed.Width != NO_FRAME_SIZE && feed.Height != NO_FRAME_SIZE);
        if (rawImage != null && ReferenceEquals(feed, cameraTexture)) rawImage.Texture = feed.Texture;
    }
}
