using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Game.Editor;

// The author's commands: the per-frame input table. What each command does is the parts' work.
public sealed partial class MapGenerateManager
{
    protected override void Update()
    {
        // 1. one arrow key per frame
        if (Input.GetKey(Key.Up))
        {
            if (isEditPlatform) SetMovePlatform(true, true);
            else MoveCharacter(true);
        }
        else if (Input.GetKey(Key.Down))
        {
            if (isEditPlatform) SetMovePlatform(true, false);
            else MoveCharacter(false);
        }
        else if (Input.GetKey(Key.Left))
        {
            if (isEditPlatform) SetMovePlatform(false, true);
        }
        else if (Input.GetKey(Key.Right))
        {
            if (isEditPlatform) SetMovePlatform(false, false);
        }

        // 2. space: pause or resume test play
        if (Input.GetKeyUp(Key.Space))
        {
            if (isStart)
            {
                GameGenerateManager.Instance.PauseGame();
                Log.Info("Pause");
            }
            else
            {
                ResetMusicPlayAndGetNextPlatform();
                GameGenerateManager.Instance.PlayGame(IndexNextPlatform);
            }
        }

        // 3.
        if (!isEditMode) return;
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

        // 4.-6. mouse buttons may all act in one frame. The interface keeps left presses on its
        // widgets from the game; right and middle presses over the panel are kept out here, so that a
        // click on a panel never selects a platform hidden under it.
        if (Input.GetMouseButtonDown(0)) ChangeMainEnemy();
        bool overPanel = (Input.GetMouseButtonDown(1) || Input.GetMouseButtonDown(2))
            && gameObject.World.Interface.IsOverWidget(Input.mousePosition);
        if (!overPanel && Input.GetMouseButtonDown(2))
        {
            if (shift) SelectToEndPlatform();
            else RemoveAllSelected();
            CheckShowEditPlatformPan();
        }
        if (!overPanel && Input.GetMouseButtonDown(1))
        {
            if (shift) SelectFromToPlatform();
            else SelectPlatform();
            CheckShowEditPlatformPan();
        }

        // 7.-11. at most one per frame
        if (Input.GetKeyDown(Key.R))
        {
            DeletePlatform();
            CheckShowEditPlatformPan();
            return;
        }
        if (Input.GetKeyDown(Key.Q))
        {
            CreatePlatform();
            return;
        }
        if (Input.GetKeyDown(Key.W))
        {
            CreatePlatformChangeColor();
            return;
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            if (Movement != null) Movement.transform.position = Vector3.Zero;
            GameGenerateManager.Instance.PauseGame();
            ClearListStar();
            return;
        }
        if (Input.GetKeyDown(Key.E) && listSelected.Count > 0)
        {
            isEditPlatform = !isEditPlatform;
            EditPlatform(isEditPlatform);
        }
    }
}
