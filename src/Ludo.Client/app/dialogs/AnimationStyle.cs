/*
 * Names the motions a caller can pick when PanelAnimation opens or closes a panel.
 */
namespace Ludo.Client.App;

public enum AnimationStyle
{
    Pop = 0,
    LeftSlide = 1,
    RightSlide = 2,
}
