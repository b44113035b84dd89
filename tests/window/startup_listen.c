/* Listens on the root window for one startup-notification message (_NET_STARTUP_INFO_BEGIN and its
 * _NET_STARTUP_INFO continuations, 20 bytes each, up to a nul) and prints it on one line, as a
 * launcher showing launch feedback would read it. Gives up after the seconds given (default 30).
 *
 *   startup_listen [SECONDS]     (DISPLAY names the X server; prints "ready" once it listens)
 */
#include <X11/Xlib.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <unistd.h>

int main(int argc, char **argv) {
    Display *d = XOpenDisplay(NULL);
    if (!d) { fprintf(stderr, "startup_listen: no display\n"); return 2; }
    alarm(argc > 1 ? (unsigned) atoi(argv[1]) : 30);
    Atom begin = XInternAtom(d, "_NET_STARTUP_INFO_BEGIN", False), more = XInternAtom(d, "_NET_STARTUP_INFO", False);
    XSelectInput(d, DefaultRootWindow(d), PropertyChangeMask);
    XSync(d, False);
    printf("ready\n");
    fflush(stdout);
    char message[4096];
    size_t length = 0;
    int started = 0;
    for (;;) {
        XEvent ev;
        XNextEvent(d, &ev);
        if (ev.type != ClientMessage || ev.xclient.format != 8) continue;
        if (ev.xclient.message_type == begin) { started = 1; length = 0; }
        else if (ev.xclient.message_type != more || !started) continue;
        for (int i = 0; i < 20 && length < sizeof message - 1; i++) {
            char c = ev.xclient.data.b[i];
            if (c == 0) { message[length] = 0; printf("%s\n", message); return 0; }
            message[length++] = c;
        }
    }
}
