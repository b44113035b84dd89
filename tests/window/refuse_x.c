/* Test aid: an LD_PRELOAD library that makes the process's Nth X connection fail, as a freshly
 * started or vanishing X server does. The window library loads libX11 itself and looks
 * XOpenDisplay up with dlsym, so dlsym is wrapped too.
 *   REFUSE_X_CONNECTION  which connection fails (default 2: the first after the game's display check)
 *   REFUSE_X_ONCE_FILE   when set, refuse only while this file is missing, and create it: one refusal
 *                        across a process and its re-executed self */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <fcntl.h>
#include <stdlib.h>
#include <string.h>
#include <unistd.h>

typedef void *(*open_display_fn)(const char *);
static void *(*real_dlsym)(void *, const char *);
static int connections;

static void find_real_dlsym(void) {
    if (!real_dlsym) real_dlsym = (void *(*)(void *, const char *))dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.34");
    if (!real_dlsym) real_dlsym = (void *(*)(void *, const char *))dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.2.5");
}

static int refuse_now(void) {
    const char *n = getenv("REFUSE_X_CONNECTION");
    int which = n ? atoi(n) : 2;
    if (__sync_add_and_fetch(&connections, 1) != which) return 0;
    const char *once = getenv("REFUSE_X_ONCE_FILE");
    if (!once || !*once) return 1;
    int fd = open(once, O_WRONLY | O_CREAT | O_EXCL, 0600);
    if (fd < 0) return 0;
    close(fd);
    return 1;
}

static void *refusing_open_display(const char *name) {
    static open_display_fn real;
    find_real_dlsym();
    if (!real) real = (open_display_fn)real_dlsym(dlopen("libX11.so.6", RTLD_LAZY | RTLD_GLOBAL), "XOpenDisplay");
    if (refuse_now()) return NULL;
    return real ? real(name) : NULL;
}

void *XOpenDisplay(const char *name) { return refusing_open_display(name); }

void *dlsym(void *handle, const char *symbol) {
    find_real_dlsym();
    if (strcmp(symbol, "XOpenDisplay") == 0) return (void *)refusing_open_display;
    return real_dlsym(handle, symbol);
}
