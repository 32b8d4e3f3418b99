// A malloc for finding writes into freed native memory, loaded into a test host with LD_PRELOAD by
// scripts/heap-check.sh. Every block gets a small header (the return addresses of its allocation and of its free);
// a freed block is filled with a pattern and held back in a queue of recent frees instead of going back to the C
// library at once. When it leaves the queue, or at the process's exit, the pattern is read again: a changed byte
// is a write into freed memory, reported with the block's size, its offsets changed and the two return addresses
// (which say whose block it was), and the maps of the process to place them in. A second free of a block is
// reported too. The C library's own checks find such a write only when the allocator happens to read the bytes
// written, which may be much later and in another thread.
//
// Settings (environment): HEAPCHECK_LOG the report file (default: stderr), HEAPCHECK_BYTES the bytes held back
// (default 256 MiB), HEAPCHECK_BLOCKS the blocks held back (default 1 Mi: a program freeing many small blocks keeps
// each one back for that many later frees only), HEAPCHECK_MAX the largest block held back (default 64 KiB; larger
// ones are freed at once), HEAPCHECK_FILL the bytes of each block filled and checked from its start (default 512).
#define _GNU_SOURCE
#include <dlfcn.h>
#include <errno.h>
#include <fcntl.h>
#include <pthread.h>
#include <stddef.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>
#include <sys/syscall.h>
#include <unistd.h>

extern void *__libc_malloc(size_t);
extern void __libc_free(void *);
extern void *__libc_calloc(size_t, size_t);
extern void *__libc_memalign(size_t, size_t);

#define HDR 48
#define LIVE 0x51a7c0de5eedf00dULL
#define FREED 0xdeadbeefcafef00dULL
#define PATTERN 0xcb

// just before the block handed out; the last word is read first, so a block that is not ours is told apart by
// reading only the C library's own header word before it
typedef struct { uintptr_t alloc_ra, free_ra, base, size, freer, magic; } header;

static pthread_mutex_t lock = PTHREAD_MUTEX_INITIALIZER;
static void **queue;
static size_t queue_cap = 1u << 20, queue_head, queue_count, queue_bytes;
static size_t budget = 256u << 20, largest = 64u << 10, fill = 512;
static int out = 2, maps_written, reports, ready;
static size_t (*foreign_size)(void *);

static header *head_of(void *user) { return (header *)((char *)user - HDR); }

// the report is written without allocating: the allocator may be called from anywhere
static void put(const char *s) { (void)!write(out, s, strlen(s)); }

static void put_hex(uintptr_t v)
{
    char b[19] = "0x";
    for (int i = 0; i < 16; i++) b[2 + i] = "0123456789abcdef"[(v >> (60 - 4 * i)) & 15];
    b[18] = 0;
    put(b);
}

static void put_dec(uintptr_t v)
{
    char b[24];
    int n = 23;
    b[n] = 0;
    do b[--n] = (char)('0' + v % 10); while (v /= 10);
    put(b + n);
}

static void put_maps(void)
{
    if (maps_written) return;
    maps_written = 1;
    int fd = open("/proc/self/maps", O_RDONLY);
    if (fd < 0) return;
    char buf[4096];
    ssize_t n;
    put("HEAPCHECK maps of pid "); put_dec((uintptr_t)getpid()); put("\n");
    while ((n = read(fd, buf, sizeof buf)) > 0) (void)!write(out, buf, (size_t)n);
    close(fd);
    put("HEAPCHECK end of maps\n");
}

static size_t setting(const char *name, size_t fallback)
{
    const char *v = getenv(name);
    size_t r = 0;
    if (v) while (*v >= '0' && *v <= '9') r = r * 10 + (size_t)(*v++ - '0');
    return r ? r : fallback;
}

__attribute__((constructor)) static void start(void)
{
    budget = setting("HEAPCHECK_BYTES", budget);
    queue_cap = setting("HEAPCHECK_BLOCKS", queue_cap);
    largest = setting("HEAPCHECK_MAX", largest);
    fill = setting("HEAPCHECK_FILL", fill);
    const char *log = getenv("HEAPCHECK_LOG");
    if (log && *log)
    {
        int fd = open(log, O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC, 0644);
        if (fd >= 0) out = fd;
    }
    foreign_size = (size_t (*)(void *))dlsym(RTLD_NEXT, "malloc_usable_size");
    queue = __libc_calloc(queue_cap, sizeof(void *));
    ready = queue != NULL;
}

static void report(void *user, header *h, const char *what, size_t first, size_t changed, uintptr_t again_ra)
{
    if (reports++ >= 200) return;
    put_maps();
    put("HEAPCHECK pid "); put_dec((uintptr_t)getpid()); put(" "); put(what);
    put(" block "); put_hex((uintptr_t)user); put(" size "); put_dec(h->size);
    put(" alloc_ra "); put_hex(h->alloc_ra); put(" free_ra "); put_hex(h->free_ra);
    if (again_ra) { put(" again_ra "); put_hex(again_ra); }
    put(" freed_by_tid "); put_dec(h->freer); put(" seen_by_tid "); put_dec((uintptr_t)syscall(SYS_gettid));
    if (changed)
    {
        put(" first_changed "); put_dec(first); put(" changed "); put_dec(changed); put(" bytes");
        unsigned char *u = user;
        size_t end = h->size < fill ? h->size : fill;
        for (size_t i = first >= 16 ? first - 16 : 0, n = 0; i < end && n < 48; i++, n++)
        {
            char b[4] = { ' ', "0123456789abcdef"[u[i] >> 4], "0123456789abcdef"[u[i] & 15], 0 };
            put(b);
        }
    }
    put("\n");
}

// whether the freed block still holds the pattern; reports it when not
static void check(void *user, const char *what)
{
    header *h = head_of(user);
    unsigned char *u = user;
    size_t end = h->size < fill ? h->size : fill, first = 0, changed = 0;
    for (size_t i = 0; i < end; i++)
        if (u[i] != PATTERN && changed++ == 0) first = i;
    if (changed) report(user, h, what, first, changed, 0);
}

static void *hand_out(void *base, size_t pad, size_t size, uintptr_t ra)
{
    if (!base) return NULL;
    void *user = (char *)base + pad;
    header *h = head_of(user);
    h->alloc_ra = ra;
    h->free_ra = 0;
    h->base = (uintptr_t)base;
    h->size = size;
    h->freer = 0;
    h->magic = LIVE ^ (uintptr_t)user;
    return user;
}

static void give_back(void *user, uintptr_t ra)
{
    if (!user) return;
    header *h = head_of(user);
    if (h->magic != (LIVE ^ (uintptr_t)user))
    {
        if (h->magic == (FREED ^ (uintptr_t)user)) report(user, h, "double-free", 0, 0, ra);
        else __libc_free(user); // a block from before this library was loaded
        return;
    }
    h->magic = FREED ^ (uintptr_t)user;
    h->free_ra = ra;
    h->freer = (uintptr_t)syscall(SYS_gettid);
    if (!ready || h->size > largest)
    {
        h->magic = 0;
        __libc_free((void *)h->base);
        return;
    }
    memset(user, PATTERN, h->size < fill ? h->size : fill);
    void *leaving[64];
    int n = 0;
    pthread_mutex_lock(&lock);
    while (queue_count > 0 && (queue_count == queue_cap || queue_bytes + h->size > budget) && n < 64)
    {
        void *old = queue[(queue_head + queue_cap - queue_count) % queue_cap];
        queue_count--;
        queue_bytes -= head_of(old)->size;
        leaving[n++] = old;
    }
    queue[queue_head] = user;
    queue_head = (queue_head + 1) % queue_cap;
    queue_count++;
    queue_bytes += h->size;
    pthread_mutex_unlock(&lock);
    for (int i = 0; i < n; i++)
    {
        check(leaving[i], "write-after-free");
        header *old = head_of(leaving[i]);
        old->magic = 0;
        __libc_free((void *)old->base);
    }
}

static void *aligned(size_t align, size_t n, uintptr_t ra)
{
    if (align <= 16) return hand_out(__libc_malloc(n + HDR), HDR, n, ra);
    size_t pad = (HDR + align - 1) / align * align;
    return hand_out(__libc_memalign(align, n + pad), pad, n, ra);
}

#define CALLER ((uintptr_t)__builtin_return_address(0))

void *malloc(size_t n) { return hand_out(__libc_malloc(n + HDR), HDR, n, CALLER); }

void *calloc(size_t count, size_t each)
{
    size_t n;
    if (__builtin_mul_overflow(count, each, &n)) { errno = ENOMEM; return NULL; }
    void *base = __libc_malloc(n + HDR);
    if (base) memset((char *)base + HDR, 0, n);
    return hand_out(base, HDR, n, CALLER);
}

void free(void *p) { give_back(p, CALLER); }

void *realloc(void *p, size_t n)
{
    uintptr_t ra = CALLER;
    if (!p) return hand_out(__libc_malloc(n + HDR), HDR, n, ra);
    if (n == 0) { give_back(p, ra); return NULL; }
    header *h = head_of(p);
    size_t old;
    if (h->magic == (LIVE ^ (uintptr_t)p)) old = h->size;
    else if (h->magic == (FREED ^ (uintptr_t)p)) { report(p, h, "realloc-of-freed", 0, 0, ra); errno = EINVAL; return NULL; }
    else old = foreign_size ? foreign_size(p) : 0;
    void *q = hand_out(__libc_malloc(n + HDR), HDR, n, ra);
    if (!q) return NULL;
    memcpy(q, p, old < n ? old : n);
    give_back(p, ra);
    return q;
}

void *reallocarray(void *p, size_t count, size_t each)
{
    size_t n;
    if (__builtin_mul_overflow(count, each, &n)) { errno = ENOMEM; return NULL; }
    return realloc(p, n);
}

void *memalign(size_t align, size_t n) { return aligned(align, n, CALLER); }
void *aligned_alloc(size_t align, size_t n) { return aligned(align, n, CALLER); }
void *valloc(size_t n) { return aligned(4096, n, CALLER); }
void *pvalloc(size_t n) { return aligned(4096, (n + 4095) & ~(size_t)4095, CALLER); }

int posix_memalign(void **result, size_t align, size_t n)
{
    void *p = aligned(align, n, CALLER);
    if (!p) return ENOMEM;
    *result = p;
    return 0;
}

size_t malloc_usable_size(void *p)
{
    if (!p) return 0;
    header *h = head_of(p);
    if (h->magic == (LIVE ^ (uintptr_t)p)) return h->size;
    return foreign_size && h->magic != (FREED ^ (uintptr_t)p) ? foreign_size(p) : 0;
}

// the blocks still held back are checked at the exit too
__attribute__((destructor)) static void finish(void)
{
    pthread_mutex_lock(&lock);
    for (size_t i = 0; i < queue_count; i++) check(queue[(queue_head + queue_cap - queue_count + i) % queue_cap], "write-after-free");
    pthread_mutex_unlock(&lock);
    put("HEAPCHECK pid "); put_dec((uintptr_t)getpid()); put(" done, reports "); put_dec((uintptr_t)reports); put("\n");
}
