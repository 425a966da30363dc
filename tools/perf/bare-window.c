// The floor the game is measured against: a raylib window of the game's size that draws a colour
// ramp (enough distinct colours to count as content) and then redraws only when asked to close,
// sleeping between polls as the game does on a still screen. Linked against the libraylib.so the
// game ships with, so both start the same native library.
#include <unistd.h>
#include "raylib-calls.h"

void DrawRectangleGradientH(int x, int y, int width, int height, Color left, Color right);

int main(void)
{
    SetTraceLogLevel(4);          // warnings and worse, as the game
    SetConfigFlags(0x00000004);   // resizable, as the game
    InitWindow(1280, 720, "bare window");
    BeginDrawing();
    ClearBackground((Color){ 255, 255, 255, 255 });
    DrawRectangleGradientH(0, 0, 1280, 720, (Color){ 20, 40, 200, 255 }, (Color){ 240, 200, 30, 255 });
    EndDrawing();
    while (!WindowShouldClose()) { PollInputEvents(); usleep(16000); }
    CloseWindow();
    return 0;
}
