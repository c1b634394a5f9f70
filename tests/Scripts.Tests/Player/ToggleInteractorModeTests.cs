/*
 * Checks that ToggleInteractorMode switches between ray objects, by their active state, and direct
 * interactors, by their enabled state. Build creates one of each and must run before the toggle is
 * used.
 */
using Engine;

public sealed class ToggleInteractorModeTests : ScriptsTest
{
    private ToggleInteractorMode _toggle = null!;
    private SceneObject _ray = null!;
    private DirectInteractor _direct = null!;

    private void Build()
    {
        Host.Load(_ =>
        {
            _ray = new SceneObject("Ray");
            _ray.AddComponent<RayInteractor>();
            _direct = new SceneObject("Hand").AddComponent<DirectInteractor>();
            _toggle = new SceneObject("Toggle").AddComponent<ToggleInteractorMode>();
            _toggle.RayInteractors = [_ray];
            _toggle.DirectInteractors = [_direct];
        });
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    public void Rays_for_the_settings_panel_and_direct_hands_otherwise(bool rayActivated, bool rayActive, bool directEnabled)
    {
        Build();
        // The opposite mode is set first, so the second call has to make a real change and cannot
        // pass on the starting state.
        _toggle.Toggle(!rayActivated);
        _toggle.Toggle(rayActivated);
        Assert.Equal(rayActive, _ray.ActiveSelf);
        Assert.Equal(directEnabled, _direct.Enabled);
    }

    [Fact]
    public void A_switched_off_toggle_changes_nothing()
    {
        Build();
        _toggle.enabled = false;
        _toggle.Toggle(true);
        Assert.True(_ray.ActiveSelf);
        // Toggle(true) would normally disable the direct hand, so this is the line that shows the
        // call was ignored.
        Assert.True(_direct.Enabled);
    }
}
