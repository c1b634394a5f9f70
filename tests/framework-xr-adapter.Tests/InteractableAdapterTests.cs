/*
 * Checks that the adapter on a grabbable box answers as its IInteractable, logs each select event
 * once, and falls silent while disabled. Every test calls Build first, since it loads the scene
 * and fills the fields; grabs are then driven by manual select calls, and results are read from
 * the adapter or from the captured info log.
 */
using System.Numerics;
using Engine;
using Quorvel.Adapters.EngineXR;
using Quorvel.Interaction;
using Quorvel.xAPI.Tracking;

namespace Adapters.Tests;

public sealed class InteractableAdapterTests : AdapterTest
{
    private GrabInteractable _package = null!;
    private InteractableAdapter _adapter = null!;
    private DirectInteractor _hand = null!;

    private void Build()
    {
        Test.Load(_ =>
        {
            var obj = Box("Package", new Vector3(0, 0.5f, 0), new Vector3(0.3f, 0.3f, 0.3f));
            obj.AddComponent<Rigidbody>().IsKinematic = true;
            _package = obj.AddComponent<GrabInteractable>();
            _adapter = obj.AddComponent<InteractableAdapter>();
            _hand = new SceneObject("Hand").AddComponent<DirectInteractor>();
            // About 8.4 units from the package, so a selection comes from the manual calls and not
            // from the hand being near.
            _hand.Transform.Position = new Vector3(5, 5, 5);
        });
    }

    /// <summary>
    /// The info log also takes lines of other writers, so the prefix picks out this adapter's own.
    /// </summary>
    private string[] AdapterLines() =>
        Test.InfoLines.Where(l => l.StartsWith("[EngineXR Adapter > Interactable Adapter]: ", StringComparison.Ordinal)).ToArray();

    private void GrabAndLetGo()
    {
        _hand.StartManualSelect(_package);
        _hand.EndManualSelect();
    }

    [Fact]
    public void The_adapter_brings_a_trackable_and_answers_for_the_interactable()
    {
        Build();
        Assert.NotNull(_package.GetComponent<Trackable>());
        Assert.Same(_adapter, _package.GetComponent<IInteractable>());
        Assert.False(_adapter.IsSelected());
        _hand.StartManualSelect(_package);
        Assert.True(_adapter.IsSelected());
        Assert.Equal("Coming Soon", Assert.Throws<NotImplementedException>(() => _adapter.SetHighlightOnHover(true)).Message);
    }

    [Fact]
    public void Select_events_are_logged_with_the_object_name_once_also_after_disabling_and_enabling()
    {
        Build();
        // If enabling added the listeners again without disabling having removed them, each line
        // below would appear twice and the exact four-line comparison would fail.
        _adapter.Enabled = false;
        _adapter.Enabled = true;
        GrabAndLetGo();
        Assert.Equal(
        [
            "[EngineXR Adapter > Interactable Adapter]: OnFirstSelectEntered: Package",
            "[EngineXR Adapter > Interactable Adapter]: OnSelectEntered: Package",
            "[EngineXR Adapter > Interactable Adapter]: OnSelectExited: Package",
            "[EngineXR Adapter > Interactable Adapter]: OnLastSelectExited: Package",
        ], AdapterLines().Where(l => l.Contains("Select")).ToArray());
    }

    [Fact]
    public void A_disabled_adapter_logs_nothing()
    {
        Build();
        _adapter.Enabled = false;
        GrabAndLetGo();
        Assert.Empty(AdapterLines());
    }
}
