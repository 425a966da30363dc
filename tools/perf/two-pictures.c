// The floor for panning: a raylib window of the game's size with a level's two pictures in the two
// views the level screen has (600x450 at canvas x 25 and 655, y 105 from the top), shown at the zoom
// given (the game's 0.2 is the lowest, whole picture in its view). Dragging with the left button pans
// both, as the game's drag does; a frame is drawn only when they moved, and the loop sleeps between
// polls as the game does. Linked against the libraylib.so the game ships with.
// Usage: two-pictures ORIGINAL.png EDITED.png [ZOOM]
#include <stdlib.h>
#include <unistd.h>
#include "raylib-calls.h"

typedef struct Vector2 { float x, y; } Vector2;
typedef struct Rectangle { float x, y, width, height; } Rectangle;
typedef struct Texture { unsigned int id; int width, height, mipmaps, format; } Texture;
Texture LoadTexture(const char *fileName);
void SetTextureFilter(Texture texture, int filter);
void DrawTexturePro(Texture texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint);
void BeginScissorMode(int x, int y, int width, int height);
void EndScissorMode(void);
bool IsMouseButtonDown(int button);
Vector2 GetMousePosition(void);

static const int ViewX[2] = { 25, 655 }, ViewY = 105, ViewW = 600, ViewH = 450;
static const float Content = 3000; // the level's picture holder is 3000x2250 canvas units before its zoom

static float clampf(float v, float lo, float hi) { return v < lo ? lo : v > hi ? hi : v; }

int main(int argc, char **argv)
{
    if (argc < 3) return 2;
    float zoom = argc > 3 ? (float)atof(argv[3]) : 0.4394f;
    SetTraceLogLevel(4);
    SetConfigFlags(0x00000004);
    InitWindow(1280, 720, "two pictures");
    Texture pictures[2] = { LoadTexture(argv[1]), LoadTexture(argv[2]) };
    for (int i = 0; i < 2; i++) SetTextureFilter(pictures[i], 1); // bilinear, as the game above half size
    float w = Content * zoom, h = Content * 0.75f * zoom;
    Vector2 at = { (ViewW - w) / 2, (ViewH - h) / 2 }, last = { 0, 0 };
    bool held = false, draw = true;
    while (!WindowShouldClose())
    {
        Vector2 m = GetMousePosition();
        if (IsMouseButtonDown(0))
        {
            if (held && (m.x != last.x || m.y != last.y))
            {
                at.x = clampf(at.x + m.x - last.x, ViewW - w, 0);
                at.y = clampf(at.y + m.y - last.y, ViewH - h, 0);
                draw = true;
            }
            held = true;
        }
        else held = false;
        last = m;
        if (draw)
        {
            BeginDrawing();
            ClearBackground((Color){ 219, 234, 254, 255 });
            for (int i = 0; i < 2; i++)
            {
                BeginScissorMode(ViewX[i], ViewY, ViewW, ViewH);
                DrawTexturePro(pictures[i], (Rectangle){ 0, 0, (float)pictures[i].width, (float)pictures[i].height },
                    (Rectangle){ ViewX[i] + at.x, ViewY + at.y, w, h }, (Vector2){ 0, 0 }, 0, (Color){ 255, 255, 255, 255 });
                EndScissorMode();
            }
            EndDrawing();
            draw = false;
        }
        else PollInputEvents();
        usleep(16000);
    }
    CloseWindow();
    return 0;
}
