/*
 * Builds the sheet for choosing a 3D model and gives the UiController what it needs to fill it:
 * the list parent, a hidden tile template and a function that positions a tile by index. No tiles
 * are created here.
 */
using System.Numerics;
using Framelink.Authoring;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;
using static Framelink.Scenes.UiKit;

namespace Framelink.Scenes;

/// <summary>The model list: a sheet with a grid of square tiles (preview, or a cube where there is none) and a close control.</summary>
public static class ModelListScreen
{
    const int Columns = 3;
    const float Tile = 290, Gap = 24;

    public static void Build(Node canvas, UiController uic)
    {
        var panel = Full(canvas, "modelListPanel", Palette.Background, active: false);
        // Makes the background take touches, so taps beside the tiles do not reach the screen
        // underneath.
        panel.GetComponent<Image>()!.RaycastTarget = true;
        uic.modelListPanel = panel;
        TextAt(panel, "Title", uic.T("Choose a 3D model"), Palette.Heading, Palette.Text, Top, new Vector2(0, -100), new Vector2(700, 80), TextAlign.MiddleCenter, bold: true);
        IconButton(panel, "CloseModelPanel", Artwork.Close, uic.CloseModelPanel, TopRight, new Vector2(-96, -100), 112, Palette.AccentTint, 0.42f, Palette.Accent);

        // Three tiles of 290 and two gaps of 24 make the grid 918 wide.
        var parent = Box(panel, "modelListParent", Top, new Vector2(0, -220), new Vector2(Columns * Tile + (Columns - 1) * Gap, 1600));
        uic.modelListParent = parent;
        uic.PlaceModelTile = (tile, index) =>
        {
            // Index runs from 0, left to right and then down, with integer division giving the
            // row. Index 4 is column 1, row 1, at (314, -384). The offsets count from the top left
            // corner, so they rely on the template's TopLeft anchor and pivot; the extra 70 is the
            // caption strip.
            var rect = tile.RequireComponent<RectTransform>();
            rect.AnchoredPosition = new Vector2((index % Columns) * (Tile + Gap), -(index / Columns) * (Tile + 70 + Gap));
        };

        // The template lives hidden outside the list, so clearing the list never removes it.
        var template = Box(panel, "uiModelPrefab", TopLeft, Vector2.Zero, new Vector2(Tile, Tile + 70), TopLeft);
        template.SetActive(false);
        var square = Box(template, "Square", Top, Vector2.Zero, new Vector2(Tile, Tile));
        Fill(square, Palette.Surface, Palette.CardRadius, catchesInput: true);
        var picture = Box(square, "model_image", Center, Vector2.Zero, new Vector2(Tile - 40, Tile - 40));
        // The cube is the default picture, so a tile without a preview still shows something.
        var image = picture.AddComponent(new Image { Sprite = Artwork.Cube, Color = Palette.Accent, PreserveAspect = true, RaycastTarget = false, CornerRadius = 20 });
        TextAt(template, "Label", uic.T("3D model"), Palette.Caption, Palette.Secondary, Bottom, new Vector2(0, 24), new Vector2(Tile, 50), TextAlign.MiddleCenter);
        // Added without a click handler, so whoever creates a tile has to supply one.
        template.AddComponent(new Button());
        template.AddComponent(new UIModelItem { model_image = image });
        uic.uiModelPrefab = template;
    }
}
