/*
 * Builds the house-ad widgets and wires their parts into the fields of MyIconAD and MyVideoAD,
 * which the caller keeps and shows later. Both builders put the component on a holder that stays
 * active and switch off only the visible part beneath it. The two video panels share one layout
 * method, so a change there moves both sizes.
 */
using System.Numerics;
using Grendar.Platform;
using TolvaSDK;

namespace Grendar.Content;

/// <summary>
/// The house-ad widgets as a scene editor would lay them out: the icon button with its name, and the
/// two video panels (HP: large, centred; SP: small, in the lower right corner), each with a video
/// area that is also the click area, the app's name and title, and a close button. Panels start hidden.
/// </summary>
public static class PromoUi
{
    public static MyIconAD BuildIconAd(GameObject parent, Vector2 position)
    {
        var holder = UiBuilder.Rect(parent, "MyIconAD", position, new Vector2(150, 190)).gameObject;
        var icon = holder.AddComponent<MyIconAD>();
        var button = UiBuilder.Button(holder, "MyIconAdBtn", null, new Vector2(0, 20), new Vector2(140, 140));
        // Parented to the button, so hiding the button hides the name too. At y -92 its centre
        // lies 22 below the button's lower edge at -70.
        var name = UiBuilder.Text(button.gameObject, "MyIconAdName", "", new Vector2(0, -92), new Vector2(220, 32), 20, Color.white);
        icon.myIconAdBtn = button;
        icon.myIconAdImage = (Image)button.targetGraphic!;
        icon.myIconAdName = name;
        button.gameObject.SetActive(false);
        return icon;
    }

    public static MyVideoAD BuildVideoAd(GameObject parent)
    {
        var holder = UiBuilder.Rect(parent, "MyVideoAD", Vector2.Zero, Vector2.Zero).gameObject;
        var v = holder.AddComponent<MyVideoAD>();
        (v.HPAdBtn, v.CloseHPAdBtn, v.HPAdVideoPlayer, v.HPAdNameText, v.HPAdTitleText) =
            Panel(holder, "HPAd", Vector2.Zero, new Vector2(860, 580), new Vector2(800, 450), 30, 22);
        (v.SPAdBtn, v.CloseSPAdBtn, v.SPAdVideoPlayer, v.SPAdNameText, v.SPAdTitleText) =
            Panel(holder, "SPAd", new Vector2(430, -190), new Vector2(380, 300), new Vector2(352, 198), 22, 17);
        return v;
    }

    private static (Button area, Button close, VideoPlayer player, Text name, Text title) Panel(
        GameObject holder, string prefix, Vector2 position, Vector2 size, Vector2 video, int nameSize, int titleSize)
    {
        var panel = UiBuilder.Image(holder, prefix + "Panel", Sprites.Panel, position, size);
        panel.type = Image.Type.Sliced;
        panel.sliceBorder = Sprites.PanelBorder;
        var go = panel.gameObject;
        // The layout runs from the top down: a margin of 24, the video, a gap of 10, the name,
        // then the title. For HPAd, top is 290, videoY is 290 - 24 - 225 = 41 and textY is 41 -
        // 225 - 10 = -194.
        float top = size.Y * 0.5f, videoY = top - 24 - video.Y * 0.5f;
        var area = UiBuilder.Button(go, prefix + "Btn", null, new Vector2(0, videoY), video, color: Color.black);
        var player = area.gameObject.AddComponent<VideoPlayer>();
        // The player draws on the button's own image, so the picture and the click area are one
        // rectangle.
        player.targetImage = (Image)area.targetGraphic!;
        area.gameObject.AddComponent<AudioSource>().mute = true;
        float textY = videoY - video.Y * 0.5f - 10;
        var name = UiBuilder.Text(go, prefix + "NameText", "", new Vector2(0, textY - nameSize * 0.6f), new Vector2(video.X, nameSize * 1.4f), nameSize,
            Color.FromHex("#FFE27A"));
        var title = UiBuilder.Text(go, prefix + "TitleText", "", new Vector2(0, textY - nameSize * 1.3f - titleSize * 0.8f), new Vector2(video.X, titleSize * 1.4f), titleSize);
        // The close button's side follows the name size. Its centre sits 0.4c inside the corner,
        // so it overhangs the panel by 0.1c: 4.8 when c is 48.
        float c = nameSize * 1.6f;
        var close = UiBuilder.Button(go, "Close" + prefix + "Btn", Sprites.ButtonBackground, new Vector2(size.X * 0.5f - c * 0.4f, top - c * 0.4f),
            new Vector2(c, c), "X", nameSize);
        go.SetActive(false);
        return (area, close, player, name, title);
    }
}
