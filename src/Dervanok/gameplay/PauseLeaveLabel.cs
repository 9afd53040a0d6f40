using Dervanok.Platform;
using Dervanok.Services;
using Dervanok.Texts;

namespace Dervanok.Gameplay;

/// <summary>Names the pause menu's way out by what it does: once the mission is complete it finishes it.</summary>
public sealed class PauseLeaveLabel : Component
{
    public PauseController? controller;

    /// <summary>The words while the mission is still being played.</summary>
    public GameText leave = GameTexts.LevelSelect;

    /// <summary>The words once leaving finishes the mission.</summary>
    public GameText finish = GameTexts.FinishMission;

    private BilingualLabel? words;

    protected override void OnStart() => words = Owner.Get<BilingualLabel>();

    protected override void OnFrame()
    {
        if (words is null || controller is null)
        {
            return;
        }

        var text = controller.LeavingFinishesMission ? finish : leave;
        words.enText = text.English;
        words.idText = text.Indonesian;
    }
}
