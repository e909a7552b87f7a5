namespace CityRoam.core;

/// <summary>In the car, the camera-view key (and the right stick's press) steps chase → bonnet → orbit.</summary>
public sealed class CarCameraKeys : Component
{
    public CarCamera? carCamera;

    protected override void Update()
    {
        if (carCamera == null || !carCamera.IsActiveAndEnabled || UI.TopPanel is not null)
            return;
        var binding = KeyMap.Get(GameAction.CameraView);
        if (Input.GetKeyDown(binding.Key) || Input.GetGamepadButtonDown(binding.Pad))
            carCamera.NextView();
    }
}
