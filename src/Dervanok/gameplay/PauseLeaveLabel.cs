using Dervanok.Platform;
using Dervanok.Services;

namespace Dervanok.Gameplay;

/// <summary>Names the pause menu's way out by what it does: once the mission is complete it finishes it.</summary>
public sealed class PauseLeaveLabel : Component
{
    public PauseController? controller;

    /// <summary>The words while the mission is still being played, English and Indonesian.</summary>
    public string leaveText = "";
    public string leaveTextId = "";

    /// <summary>The words once leaving finishes the mission.</summary>
    public string finishText = "";
    public string finishTextId = "";

    private BilingualLabel? words;

    protected override void OnStart() => words = Owner.Get<BilingualLabel>();

    protected override void OnFrame()
    {
        if (words is null || controller is null)
        {
            return;
        }

        bool finish = controller.LeavingFinishesMission;
        words.enText = finish ? finishText : leaveText;
        words.idText = finish ? finishTextId : leaveTextId;
    }
}
